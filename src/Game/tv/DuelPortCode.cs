/// <summary>Holds the input mode of the device (0 a television's remote, 1 touch or desktop) and the developer unlock.</summary>
public class DuelPortCode : Behaviour
{
    public static DuelPortCode? instance { get => s_instance.Value; set => s_instance.Value = value; }
    private static readonly RuntimeLocal<DuelPortCode?> s_instance = new();

    public int inputmode;

    protected override void Awake()
    {
        instance = this;
        inputmode = AndroidTV.IsAndroidOrFireTv() ? 0 : 1;
    }

    /// <summary>Every car level counts as reached.</summary>
    public void unlockall() => PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 40);
}
