/// <summary>The save-me panel's controller: continue for 100 coins, or close the offer.</summary>
public class Continue : Behaviour
{
    public static Continue? contref { get => s_contref.Value; set => s_contref.Value = value; }
    private static readonly RuntimeLocal<Continue?> s_contref = new();
    public GameObject? breakbutton;
    public GameObject? saveme;
    public GameObject? finish, failed;
    public GameObject? pause;

    public const int Price = 100;

    protected override void Start() => contref = this;

    // Late in the frame, so that an obstacle showing the pause button after a continue cannot put it back
    // over the result or failed panel.
    protected override void LateUpdate()
    {
        bool over = finish.IsAlive() && finish.ActiveSelf || failed.IsAlive() && failed.ActiveSelf;
        if (over && pause.IsAlive()) pause.SetActive(false);
    }

    public void On_Continue()
    {
        if (MainUtility.Coins < Price) return;
        MainUtility.AddCoins(-Price);
        PlayerPrefs.Save();
        if (MidAd.MidAdref.IsAlive()) MidAd.MidAdref.CloseAd = true;
        PlayerVehicle.Release();
    }

    public void saveclose()
    {
        if (saveme.IsAlive()) saveme.SetActive(false);
    }
}
