using System.Globalization;

/// <summary>
/// The player's settings that act on the whole game rather than one scene: the quality preset and the master
/// volume are put in force when the game starts (the stored preset would otherwise lie unused until the
/// player picked one again), the window size when the player picks a resolution.
/// </summary>
public static class GameSettings
{
    /// <summary>The master volume, 0 to 1; a store that never held it plays at full volume.</summary>
    public const string MasterVolumeKey = "MasterVolume";

    /// <summary>
    /// Applies what the store holds: a preset the player chose (a store without one keeps the platform's
    /// default preset) and the master volume.
    /// </summary>
    public static void ApplyStored()
    {
        if (PlayerPrefs.HasKey(PrefKeys.Quality)) QualitySettings.SetQualityLevel(PlayerPrefs.GetInt(PrefKeys.Quality), applyExpensiveChanges: true);
        AudioListener.MasterVolume = Stored();
    }

    public static float MasterVolume
    {
        get => Stored();
        set
        {
            // Whole tenths, so that ten presses down always reach silence exactly.
            float v = MathF.Round(Math.Clamp(value, 0f, 1f) * 10f) / 10f;
            PlayerPrefs.SetFloat(MasterVolumeKey, v);
            AudioListener.MasterVolume = v;
        }
    }

    private static float Stored() => Math.Clamp(PlayerPrefs.GetFloat(MasterVolumeKey, 1f), 0f, 1f);

    /// <summary>"80%".</summary>
    public static string VolumePercent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The window size a stored resolution stands for (the level camera's table); null for any other value.</summary>
    public static (int Width, int Height)? WindowSize(int resolution) => resolution switch
    {
        506 => (900, 506),
        720 => (1280, 720),
        1080 => (1920, 1080),
        _ => null,
    };

    public static void ApplyResolution(int resolution)
    {
        if (WindowSize(resolution) is { } s) Screen.SetResolution(s.Width, s.Height, true);
    }
}
