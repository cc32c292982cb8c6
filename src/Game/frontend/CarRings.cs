/// <summary>
/// On every car model: its four rim sets, one rim object per wheel in each, and which of them shows. When the model
/// is created it shows the set stored for the chosen car ("CarID", then that car's "RingID"); the rim shop calls
/// <see cref="Show"/> when the player picks another.
/// </summary>
public class CarRings : Behaviour
{
    public List<GameObject> rings_0 = new();
    public List<GameObject> rings_1 = new();
    public List<GameObject> rings_2 = new();
    public List<GameObject> rings_3 = new();
    public int carID;

    public const int SetCount = 4;

    protected override void Awake()
    {
        carID = PlayerPrefs.GetInt(PrefKeys.CarID);
        Show(PlayerPrefs.GetInt(PrefKeys.RingID(carID)));
    }

    protected override void Start() => StartCoroutine(SettleOnDisplay());

    /// <summary>Rim set 0 to 3 of this model.</summary>
    public List<GameObject> Set(int r) => r switch { 0 => rings_0, 1 => rings_1, 2 => rings_2, _ => rings_3 };

    /// <summary>Shows rim set <paramref name="r"/> on every wheel and hides the other three; any other number changes nothing.</summary>
    public void Show(int r)
    {
        if (r < 0 || r >= SetCount) return;
        var shown = Set(r);
        for (int j = 0; j < shown.Count; j++)
            for (int k = 0; k < SetCount; k++)
            {
                var set = Set(k);
                if (j < set.Count && set[j].IsAlive()) set[j].SetActive(k == r);
            }
    }

    private static System.Collections.IEnumerator SettleOnDisplay()
    {
        yield return new WaitForSeconds(0.01f);
        // On the home screen's display point the model stands at its natural size, whatever placed it.
        if (SceneManager.GetActiveScene().Name.Contains(SceneNames.MainMenu, StringComparison.Ordinal) && PlayerVehicle.Find() is { } shown && shown.IsAlive())
            shown.Transform.LocalScale = Vector3.One;
    }
}
