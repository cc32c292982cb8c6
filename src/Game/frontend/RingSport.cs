/// <summary>
/// The rim shop and chooser of the car screen. A rim set bought for a car is that car's for good (its key
/// car + "Ring" + set holds 3); choosing an owned set is free. Cars 0 and 1 own set 0 from the start.
/// </summary>
public class RingSport : Behaviour
{
    /// <summary>The rim sets of the car on display.</summary>
    public CarRings? carRings;
    /// <summary>Price in coins of rim set i.</summary>
    public List<int> ringPrice = [.. DefaultPrices];
    /// <summary>Shows the coin balance after a purchase.</summary>
    public Text? ScoreText;
    /// <summary>Lock overlay of rim set i.</summary>
    public List<GameObject> ringLocks = new();
    /// <summary>The panel offered when coins run short.</summary>
    public GameObject? Shop;
    /// <summary>The car whose rims are shown (the car screen sets it on every browse step).</summary>
    public int carID;

    /// <summary>Standard, sport, chrome and gold: dearer as they get flashier.</summary>
    public static readonly int[] DefaultPrices = [100, 200, 300, 500];

    protected override void Start() => StartCoroutine(Begin());

    private System.Collections.IEnumerator Begin()
    {
        PlayerPrefs.SetInt(PrefKeys.Ring(0, 0), PrefValues.On);
        PlayerPrefs.SetInt(PrefKeys.Ring(1, 0), PrefValues.On);
        carID = PlayerPrefs.GetInt(PrefKeys.CarID);
        CheakLocks();
        // The car screen places its model in its own first frame; take it once that frame is over.
        yield return new WaitForEndOfFrame();
        var shown = PlayerVehicle.Find();
        carRings = shown.IsAlive() ? shown.GetComponentInChildren<CarRings>(true) : null;
        LoadRings();
    }

    /// <summary>Hides the lock of every rim set the car owns and shows the others.</summary>
    public void CheakLocks()
    {
        for (int i = 0; i < ringLocks.Count; i++)
            if (ringLocks[i].IsAlive()) ringLocks[i].SetActive(!Owns(i));
    }

    /// <summary>Called by rim button <paramref name="id"/>: buys the set when it isn't owned and coins allow, then fits it.</summary>
    public void SelectRing(int id)
    {
        if (id < 0 || id >= CarRings.SetCount) return;
        if (!Owns(id))
        {
            int price = id < ringPrice.Count ? ringPrice[id] : int.MaxValue;
            if (MainUtility.Coins < price)
            {
                if (Shop.IsAlive()) Shop.SetActive(true);
                return;
            }
            MainUtility.Coins -= price;
            if (ScoreText.IsAlive()) ScoreText.Value = MainUtility.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (id < ringLocks.Count && ringLocks[id].IsAlive()) ringLocks[id].SetActive(false);
            PlayerPrefs.SetInt(PrefKeys.Ring(carID, id), PrefValues.On);
        }
        PlayerPrefs.SetInt(PrefKeys.RingID(carID), id);
        LoadRings();
    }

    /// <summary>Refreshes the locks and shows the car's chosen rim set on the displayed car.</summary>
    public void LoadRings()
    {
        CheakLocks();
        int r = PlayerPrefs.GetInt(PrefKeys.RingID(carID));
        if (carRings.IsAlive()) carRings.Show(r);
    }

    private bool Owns(int set) => PlayerPrefs.GetInt(PrefKeys.Ring(carID, set)) == PrefValues.On;
}
