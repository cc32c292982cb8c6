using Tesk;

/// <summary>The pause menu: owns the pause button and the small freeze and unfreeze actions the other screens use.</summary>
public class PauseMen : Behaviour
{
    public static PauseMen? pauseMenref { get => s_pauseMenref.Value; set => s_pauseMenref.Value = value; }
    private static readonly RuntimeLocal<PauseMen?> s_pauseMenref = new();
    public GameObject? PauseMenu;
    public GameObject? GamePause;
    public Text? LoadingText, AllScore;
    public string garageName = "Garage Bus";

    public const string PauseLocation = "PauseScene";

    protected override void Start() => pauseMenref = this;

    public void Pause()
    {
        TeskManager.Instance?.RegisterSceneLocation(PauseLocation);
        PauseMenu?.SetActive(true);
        GamePause?.SetActive(false);
        Time.TimeScale = 0;
    }

    public void Resume()
    {
        TeskManager.Instance?.CrossPromotions?.RegisterSceneLocation("");
        // On a television the remote's back key pauses; the button stays hidden.
        if (!AndroidTV.IsAndroidOrFireTv()) GamePause?.SetActive(true);
        PauseMenu?.SetActive(false);
        Time.TimeScale = 1;
    }

    public void Retry()
    {
        Resume();
        SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
    }

    public void Exit() => SceneManager.LoadScene(SceneNames.MainMenuBuildIndex);

    /// <summary>Hides the pause button and freezes the vehicle (the save-me offer).</summary>
    public void pauseron()
    {
        GamePause?.SetActive(false);
        PlayerVehicle.Freeze();
    }

    /// <summary>Shows the pause button again (after a continue).</summary>
    public void pauseroff() => GamePause?.SetActive(true);

    public void kinamatictrue() => PlayerVehicle.Freeze();

    public void kinamaticfalse() => PlayerVehicle.Release();

    public void SetStars() => PlayerPrefs.SetInt(PrefKeys.Stars(PlayerPrefs.GetInt(PrefKeys.CarLevelID)), 0);
}
