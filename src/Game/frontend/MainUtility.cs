using Tesk;
using Tesk.Ads;

/// <summary>
/// The home screen's controller: applies the first-run defaults of the whole game, offers the show, hide and
/// load operations the home scene's buttons call, shows the rating prompt and grants the advert coin reward.
/// Other screens reach it through <see cref="instance"/> to switch panels and refresh the coin label.
/// </summary>
public partial class MainUtility : Behaviour, AdEventListener
{
    public static MainUtility? instance { get => s_instance.Value; set => s_instance.Value = value; }
    private static readonly RuntimeLocal<MainUtility?> s_instance = new();

    public GameObject? Loading;
    public GameObject? CarSelectOBJ;
    public GameObject? levelselectobj, levelselectobj1;
    public GameObject? GetCoinsPanel;
    public int startingScore = 1000;
    public int xx = 1920, yy = 1080;
    public GameObject? car_details;
    public GameObject? rateus_panel;
    public GameObject? aboutus;
    public Text? coins_text;
    public Button? watchAd;
    public GameObject? loadingOnTV, loadingOnTab;

    /// <summary>What the rewarded advert of the home screen pays.</summary>
    public const int AdvertReward = 500;

    public const string HomeLocation = "HomeScene";

    protected override void Awake()
    {
        instance = this;
        Screen.SetResolution(xx, yy, true);
        if (Camera.Main is { } cam) cam.Aspect = 1.7777778f;

        if (PlayerPrefs.GetInt(PrefKeys.Rate) == 1 && PlayerPrefs.GetInt(PrefKeys.Played) % 3 == 0 && rateus_panel.IsAlive())
            rateus_panel.SetActive(true);

        if (PlayerPrefs.GetInt(PrefKeys.FirstRun) != PrefValues.On)
        {
            PlayerPrefs.SetInt(PrefKeys.FirstRun, PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, 1);
            PlayerPrefs.SetInt(PrefKeys.BusLevelNum, 1);
            PlayerPrefs.SetInt(PrefKeys.TruckLevelNum, 1);
            PlayerPrefs.SetInt(PrefKeys.AmbientSound, PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.Sea, PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.Owned(VehicleType.Car, 0), PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.Owned(VehicleType.Bus, 0), PrefValues.On);
            PlayerPrefs.SetInt(PrefKeys.Owned(VehicleType.Truck, 0), PrefValues.On);
            Coins = startingScore;
        }

        if (GetCoinsPanel.IsAlive()) GetCoinsPanel.SetActive(false);

        bool tv = AndroidTV.IsAndroidOrFireTv();
        if (tv && watchAd.IsAlive())
        {
            Destroy(watchAd.GameObject);
            watchAd = null;
        }
        if (loadingOnTV.IsAlive()) loadingOnTV.SetActive(tv);
        if (loadingOnTab.IsAlive()) loadingOnTab.SetActive(!loadingOnTV.IsAlive() || !loadingOnTV.ActiveSelf);

        // The balance the player arrives with (the label also follows later changes on its own).
        ShowCoins();
    }

    protected override void Start()
    {
        var services = TeskManager.Instance;
        if (services.IsAlive()) services.RegisterSceneLocation(HomeLocation);
        GameObject.AddComponent<HomePromotionLocation>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.H))
        {
            PlayerPrefs.DeleteAll();
            Debug.Log("PlayerPrefs.DeleteAll(): every stored key cleared");
        }
        if (watchAd.IsAlive())
        {
            bool loaded = AdManager.Instance is { } ads && ads.IsRewardedAdLoaded();
            if (watchAd.Interactable != loaded) watchAd.Interactable = loaded;
        }
    }

    public void SetTrue(GameObject? target)
    {
        if (target.IsAlive()) target.SetActive(true);
    }

    public void SetFalse(GameObject? target)
    {
        if (target.IsAlive()) target.SetActive(false);
    }

    public void ToggleObject(GameObject? target)
    {
        if (target.IsAlive()) target.SetActive(!target.ActiveSelf);
    }

    public void LoadLevel(string name)
    {
        SetTrue(Loading);
        SceneManager.LoadScene(name);
    }

    public void OpenURL(string val) => Application.OpenURL(val);

    public void Exit() => Application.Quit();

    public void AboutUs() => SetTrue(aboutus);

    public void ShowGetCoinPanel() => SetTrue(GetCoinsPanel);

    public void WatchRewardedAd()
    {
        SetFalse(GetCoinsPanel);
        if (AdManager.Instance is { } ads && ads.IsRewardedAdLoaded()) ads.ShowRewardedAd(this);
    }

    public void OnRewardedAdComplete()
    {
        Debug.Log("MainUtility >> OnRewardedAdComplete()");
        Coins += AdvertReward;
        ShowCoins();
        PlayerPrefs.Save();
    }

    public void OnRewardedAdSkipped() => Debug.Log("MainUtility >> OnRewardedAdSkipped()");

    public void OnInterstitialAdComplete() => Debug.Log("MainUtility >> OnInterstitialAdComplete()");

    // The rating prompt's and the store's handlers: nothing to open on a desktop.
    public void ratepressed() { }
    public void laterpressed() { }
    public void nothankspressed() { }
    public void MoreGames() { }
    public void RateUs() { }

    /// <summary>Writes the balance into the coin label.</summary>
    public void ShowCoins()
    {
        if (coins_text.IsAlive()) coins_text.Value = CoinFormat.Text(Coins);
    }
}

/// <summary>How a coin balance reads on screen: whole coins with thousands grouped, "1,100".</summary>
public static class CoinFormat
{
    public static string Text(int coins) => coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
}
