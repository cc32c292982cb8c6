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

    /// <summary>The frame of the last pause or resume: one press of Back pauses or resumes, never both.</summary>
    public int ToggledAtFrame { get; private set; } = -1;

    protected override void Start() => pauseMenref = this;

    public void Pause()
    {
        var services = TeskManager.Instance;
        if (services.IsAlive()) services.RegisterSceneLocation(PauseLocation);
        if (PauseMenu.IsAlive()) PauseMenu.SetActive(true);
        if (GamePause.IsAlive()) GamePause.SetActive(false);
        Time.TimeScale = 0;
        ToggledAtFrame = Time.FrameCount;
    }

    public void Resume()
    {
        var services = TeskManager.Instance;
        if (services.IsAlive()) services.CrossPromotions?.RegisterSceneLocation("");
        // On a television the remote's back key pauses; the button stays hidden.
        if (!AndroidTV.IsAndroidOrFireTv() && GamePause.IsAlive()) GamePause.SetActive(true);
        if (PauseMenu.IsAlive()) PauseMenu.SetActive(false);
        Time.TimeScale = 1;
        ToggledAtFrame = Time.FrameCount;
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
        if (GamePause.IsAlive()) GamePause.SetActive(false);
        PlayerVehicle.Freeze();
    }

    /// <summary>Shows the pause button again (after a continue); a television keeps it hidden, as resuming does.</summary>
    public void pauseroff()
    {
        if (!AndroidTV.IsAndroidOrFireTv() && GamePause.IsAlive()) GamePause.SetActive(true);
    }

    public void kinamatictrue() => PlayerVehicle.Freeze();

    public void kinamaticfalse() => PlayerVehicle.Release();

    public void SetStars() => PlayerPrefs.SetInt(PrefKeys.Stars(PlayerPrefs.GetInt(PrefKeys.CarLevelID)), 0);
}
