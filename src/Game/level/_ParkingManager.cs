using System.Collections;
using System.Globalization;
using Tesk;
using Tesk.Ads;

/// <summary>
/// The referee of one level: watches the six bay flags every frame, finishes the level the first time all
/// of them are up (rating, best result, unlock, coins, result panel), and runs the time mode's countdown.
/// </summary>
public class _ParkingManager : Behaviour, AdEventListener
{
    /// <summary>Bay corner flags: corner 1 drives t0, 2 drives t1, 3 drives t2, 4 drives t3.</summary>
    public bool t1, t2, t3, t0;
    public bool tFront, tBack;
    public GameObject? SaveMe;
    public GameObject? FinishMenu;
    public GameObject? Controller;
    public GameObject? FailedMenu;
    public int CollisionScore0 = 3, CollisionScore1 = 2, CollisionScore2 = 1, CollisionScore3;
    private bool isFinish;
    private bool FinisheD;
    private bool Score;
    // The level this run played, taken at the finish: the result screen's Next raises the stored index while
    // the result is still showing, and the result belongs to the level that was driven.
    private int playedLevel;
    private bool resultStored;
#pragma warning disable CS0414 // kept with the scene's saved state, though no rule reads them
    private bool canLoadinnn = true;
    private double endTime;
#pragma warning restore CS0414
    public static _ParkingManager? parkref { get => s_parkref.Value; set => s_parkref.Value = value; }
    private static readonly RuntimeLocal<_ParkingManager?> s_parkref = new();
    public Text? one, zero, two, three, front, back;
    public Text? CollistionCountText;
    public Text? FinishScoreText;
    public int CollisionCount;
    public MeshRenderer? ParkRenderer;
    public GameObject? Helper;
    public AudioSource? AlarmSound;
    public Image? star1, star2, star3;
    public AudioClip? clipSucces, clipLost;
    public AudioSource? As;
    public bool timeLimit;
    public GameObject? TimeDownMenu;
    public VehicleType vType;
    public GameObject? seatbelt_btn;
#pragma warning disable CS0169
    private bool rewardGranted;
#pragma warning restore CS0169
    public Text? _text;
    public float seconds = 59;
    public float minutes;

    public const int FinishCoins = 100;
    public const string AwardedCoinsText = "Awarded Coins : ";

    /// <summary>The level has been finished in this load of the scene.</summary>
    public bool IsFinished => FinisheD;

    public static readonly Color ParkedColor = new(0, 1, 0, 1);
    public static readonly Color WaitingColor = new(0, 0, 0, 1);

    protected override void Start()
    {
        parkref = this;
        endTime = Time.GameTimeAsDouble + 4;
        As = GameObject.AddComponent<AudioSource>();
        As.SpatialBlend = 0;
        As.PlayOnAwake = false;
        As.Loop = false;
        StartCoroutine(StartDelay());
    }

    private static IEnumerator StartDelay()
    {
        yield return new WaitForSeconds(0.03f);
    }

    protected override void Update()
    {
        if (isFinish && FinisheD)
        {
            finishscreen();
            return;
        }
        if (FinisheD) return;

        if (t0 && t2 && t3 && t1 && tFront && tBack)
        {
            isFinish = true;
            SetMarking(ParkedColor);
            CheckTimeToFinisheD();
        }
        else
        {
            isFinish = false;
            endTime = Time.GameTimeAsDouble + 4;
            SetMarking(WaitingColor);
        }
        if (timeLimit) TimeDown();
    }

    private void SetMarking(Color c)
    {
        if (ParkRenderer.IsAlive() && ParkRenderer.Material is { } m) m.Color = c;
    }

    private void CheckTimeToFinisheD()
    {
        if (!isFinish || Score) return;
        FinisheD = true;
        Score = true;
        playedLevel = PlayerPrefs.GetInt(PrefKeys.LevelID(vType));

        int count = CollisionCount;
        if (count is >= 0 and <= 3)
        {
            if (FinishScoreText.IsAlive()) FinishScoreText.Value = AwardedCoinsText + FinishCoins.ToString(CultureInfo.InvariantCulture);
            var star = count switch { 0 => star3, 1 => star2, 2 => star1, _ => null };
            if (count < 3)
            {
                if (star.IsAlive()) star.GameObject.SetActive(true);
                if (As.IsAlive())
                {
                    As.Clip = clipSucces;
                    As.Play();
                }
            }
            UpdateBestResult();
            if (count < 3 && vType == VehicleType.Car)
                PlayerPrefs.SetInt(PrefKeys.Stars(vType, playedLevel), 3 - count);
            PlayerVehicle.Freeze();
        }

        int unlocked = PlayerPrefs.GetInt(PrefKeys.LevelNum(vType));
        if (playedLevel + 1 == unlocked) PlayerPrefs.SetInt(PrefKeys.LevelNum(vType), unlocked + 1);

        AdManager.Instance?.ShowInterstitial();

        if (FinishMenu.IsAlive()) FinishMenu.SetActive(true);

        // The result screen holds the amount; the level pays it even if that screen is missing.
        int coins = FinishCoins;
        var result = Success.instance;
        if (result.IsAlive())
        {
            result.coins = FinishCoins;
            coins = result.coins;
            if (result.coinstext.IsAlive()) result.coinstext.Value = coins.ToString(CultureInfo.InvariantCulture);
        }
        Debug.Log(MainUtility.AddCoins(coins));

        var services = TeskManager.Instance;
        if (services.IsAlive())
            services.Analytics?.LogEvent("level_finished", ["level", PlayerPrefs.GetInt(PrefKeys.CarLevelID).ToString(CultureInfo.InvariantCulture)]);

        if (Controller.IsAlive()) Controller.SetActive(false);
    }

    /// <summary>Keeps the larger (minutes, seconds) pair left on the countdown, minutes compared first.</summary>
    private void UpdateBestResult()
    {
        string minutesKey = PrefKeys.Minutes(vType, playedLevel), secondsKey = PrefKeys.Seconds(vType, playedLevel);
        if (PlayerPrefs.GetFloat(minutesKey) == minutes)
        {
            float stored = PlayerPrefs.GetFloat(secondsKey);
            if (stored != seconds && stored < seconds) PlayerPrefs.SetFloat(secondsKey, seconds);
        }
        if (PlayerPrefs.GetFloat(minutesKey) < minutes)
        {
            PlayerPrefs.SetFloat(minutesKey, minutes);
            PlayerPrefs.SetFloat(secondsKey, seconds);
        }
    }

    /// <summary>
    /// The result-screen step, every frame after the finish: keeps the result panel up and the controls hidden,
    /// and in its first run stores the played level's tick, rating and (for a car level just past the unlocked
    /// range) the unlock, in the class's own key family.
    /// </summary>
    public void finishscreen()
    {
        if (FinishMenu.IsAlive()) FinishMenu.SetActive(true);
        if (Controller.IsAlive()) Controller.SetActive(false);
        if (resultStored) return;
        resultStored = true;
        PlayerPrefs.SetInt(PrefKeys.Tick(vType, playedLevel), PrefValues.Marked);
        if (vType == VehicleType.Car && playedLevel == PlayerPrefs.GetInt(PrefKeys.CarLevelNum))
            PlayerPrefs.SetInt(PrefKeys.CarLevelNum, playedLevel + 1);
        int stars = CollisionCount switch { 0 => 3, 1 => 2, 2 or 3 or 4 => 1, _ => -1 };
        if (stars >= 0) PlayerPrefs.SetInt(PrefKeys.Stars(vType, playedLevel), stars);
    }

    /// <summary>The run is lost after a skipped save-me advert.</summary>
    public void OnLevelFailed()
    {
        if (FailedMenu.IsAlive()) FailedMenu.SetActive(true);
        PlayLost();
        if (Controller.IsAlive()) Controller.SetActive(false);
        if (SaveMe.IsAlive()) SaveMe.SetActive(false);
        PlayerVehicle.Freeze();
        Destroy(this);
    }

    internal void PlayLost()
    {
        if (!As.IsAlive()) return;
        As.Clip = clipLost;
        As.Play();
    }

    /// <summary>Switches the time mode on.</summary>
    public void Ontimer()
    {
        timeLimit = true;
        if (TimeDownMenu.IsAlive()) TimeDownMenu.SetActive(true);
    }

    /// <summary>One step of the manager's countdown; each minute lasts 59 seconds.</summary>
    public void TimeDown()
    {
        if (seconds <= 0)
        {
            seconds = 59;
            if (minutes >= 1) minutes -= 1;
            else
            {
                seconds = 0;
                minutes = 0;
                if (_text.IsAlive()) _text.Value = global::TimeDown.Format(minutes) + ":0" + global::TimeDown.Format(seconds);
            }
        }
        else seconds -= Time.DeltaTime;

        if (minutes <= 0 && seconds <= 0) TimeFailed();
    }

    /// <summary>The run is lost on time-out: no sound.</summary>
    public void TimeFailed()
    {
        if (FailedMenu.IsAlive()) FailedMenu.SetActive(true);
        if (Controller.IsAlive()) Controller.SetActive(false);
        Enabled = false;
        if (_text.IsAlive()) _text.Value = "00:00";
        PlayerVehicle.Freeze();
    }

    public void OnRewardedAdComplete() => Debug.Log("_ParkingManager >> OnRewardedAdComplete");
    public void OnRewardedAdSkipped() => Debug.Log("_ParkingManager >> OnRewardedAdSkipped");
    public void OnInterstitialAdComplete() => Debug.Log("_ParkingManager >> OnInterstitialAdComplete");
}
