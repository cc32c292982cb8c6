using System.Collections;

/// <summary>
/// The settings screen: ambient sound, the animated sea and colour enhancement as switches, a quality preset,
/// a screen resolution, and the master volume. Choices go to the preference store; the quality preset, the
/// window size and the volume also take effect at once.
/// </summary>
public class Settings : Behaviour
{
    public Toggle? AmbientSound;
    public Toggle? Sea;
    public Toggle? amplifyColor;
    public Text? resolutionState;
    public Text? qualityState;
    /// <summary>Shows the master volume as a percentage.</summary>
    public Text? volumeState;

    /// <summary>How far one press of the volume buttons moves the master volume.</summary>
    public const float VolumeStep = 0.1f;

    protected override void Start()
    {
        if (AmbientSound.IsAlive()) AmbientSound.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PrefKeys.AmbientSound) == PrefValues.On);
        if (Sea.IsAlive()) Sea.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PrefKeys.Sea) == PrefValues.On);
        if (amplifyColor.IsAlive()) amplifyColor.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PrefKeys.amplifyColor) == PrefValues.On);

        // The label only: the stored preset is already in force since the game started.
        ShowQuality(PlayerPrefs.GetInt(PrefKeys.Quality));

        int res = PlayerPrefs.GetInt(PrefKeys.Resolution);
        if (res == 0)
        {
            PlayerPrefs.SetInt(PrefKeys.Resolution, 720);
            if (resolutionState.IsAlive()) resolutionState.Value = "720P";
        }
        else ShowResolution(res);
        ShowVolume();
    }

    public void Set_AmbientSound() => StartCoroutine(StoreLater(AmbientSound, PrefKeys.AmbientSound));
    public void Set_Sea() => StartCoroutine(StoreLater(Sea, PrefKeys.Sea));
    public void amplifyColor_Sea() => StartCoroutine(StoreLater(amplifyColor, PrefKeys.amplifyColor));

    // A switch is stored as it stands a moment after it changed, so a quick double flip stores the last state.
    private static IEnumerator StoreLater(Toggle? toggle, string key)
    {
        yield return new WaitForSeconds(0.3f);
        if (toggle.IsAlive()) PlayerPrefs.SetInt(key, toggle.IsOn ? PrefValues.On : PrefValues.Off);
    }

    public void SetQualityLevel(int id)
    {
        PlayerPrefs.SetInt(PrefKeys.Quality, id);
        QualitySettings.SetQualityLevel(id, applyExpensiveChanges: false);
        ShowQuality(id);
    }

    /// <summary>Stores the screen height; on the desktop the window takes that size at once, as the level would make it.</summary>
    public void SetResolution(int id)
    {
        PlayerPrefs.SetInt(PrefKeys.Resolution, id);
        ShowResolution(id);
        GameSettings.ApplyResolution(id);
    }

    public void VolumeUp() => SetMasterVolume(GameSettings.MasterVolume + VolumeStep);
    public void VolumeDown() => SetMasterVolume(GameSettings.MasterVolume - VolumeStep);

    public void SetMasterVolume(float volume)
    {
        GameSettings.MasterVolume = volume;
        ShowVolume();
    }

    private void ShowQuality(int id)
    {
        string? name = id switch { 0 => "Fastest", 3 => "Good", 5 => "Fantastic", _ => null };
        if (name != null && qualityState.IsAlive()) qualityState.Value = name;
    }

    private void ShowResolution(int id)
    {
        string? name = id switch { 1080 => "1080P", 720 => "720P", 506 => "506", _ => null };
        if (name != null && resolutionState.IsAlive()) resolutionState.Value = name;
    }

    private void ShowVolume()
    {
        if (volumeState.IsAlive()) volumeState.Value = GameSettings.VolumePercent(GameSettings.MasterVolume);
    }
}
