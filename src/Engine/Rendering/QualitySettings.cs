namespace Engine;

public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>What one quality preset sets.</summary>
public sealed record QualityPreset(
    string Name,
    // Fraction of the screen resolution the world is drawn at (the UI stays sharp).
    float RenderScale,
    ShadowQuality Shadows,
    // Side of the sun's shadow map in texels.
    int ShadowResolution,
    // How far from the camera shadows reach, metres.
    float ShadowDistance,
    // Most point and spot lights that light one object.
    int PixelLightCount,
    // Edge smoothing of the world image (FXAA).
    bool AntiAliasing,
    // Fog worked out per pixel (true) or per vertex (cheaper).
    bool PerPixelFog,
    // Specular highlights on glossy materials.
    bool Specular);

/// <summary>
/// Six graphics presets from "Fastest" (0) to "Fantastic" (5). Setting a level with
/// applyExpensiveChanges = false switches the cheap settings at once and keeps the resolution-bound ones
/// (render scale, shadow-map size, anti-aliasing) as they are.
/// </summary>
public static class QualitySettings
{
    public const int DefaultLevel = 3;

    public static readonly IReadOnlyList<QualityPreset> Presets = new[]
    {
        new QualityPreset("Fastest",   0.5f,  ShadowQuality.Disable,  0,    0f,   1,  false, false, false),
        new QualityPreset("Fast",      0.75f, ShadowQuality.Disable,  0,    0f,   2,  false, true,  false),
        new QualityPreset("Simple",    1f,    ShadowQuality.HardOnly, 1024, 40f,  4,  false, true,  true),
        new QualityPreset("Good",      1f,    ShadowQuality.All,      2048, 60f,  8,  false, true,  true),
        new QualityPreset("Beautiful", 1f,    ShadowQuality.All,      2048, 80f,  12, true,  true,  true),
        new QualityPreset("Fantastic", 1f,    ShadowQuality.All,      4096, 120f, 16, true,  true,  true),
    };

    public static string[] Names => Presets.Select(p => p.Name).ToArray();

    private static QualityState S => Runtime.Current.Rendering.Quality;

    public static int GetQualityLevel() => S.Level;

    /// <summary>Switches to preset <paramref name="index"/> (clamped to 0..5).</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => S.Apply(index, applyExpensiveChanges);

    /// <summary>The settings in force (expensive ones may lag behind the level, see the class remarks).</summary>
    public static QualityPreset Current => S.Effective;

    public static float RenderScale => S.Effective.RenderScale;
    public static ShadowQuality Shadows => S.Effective.Shadows;
    public static int ShadowResolution => S.Effective.ShadowResolution;
    public static float ShadowDistance => S.Effective.ShadowDistance;
    public static int PixelLightCount => S.Effective.PixelLightCount;
    public static bool AntiAliasing => S.Effective.AntiAliasing;
}

/// <summary>The quality level of one runtime.</summary>
public sealed class QualityState
{
    public int Level { get; private set; } = QualitySettings.DefaultLevel;
    public QualityPreset Effective { get; private set; } = QualitySettings.Presets[QualitySettings.DefaultLevel];

    public void Apply(int index, bool applyExpensiveChanges)
    {
        index = Math.Clamp(index, 0, QualitySettings.Presets.Count - 1);
        var p = QualitySettings.Presets[index];
        Level = index;
        if (applyExpensiveChanges) { Effective = p; return; }
        var old = Effective;
        // Shadows switched on without re-creating the map keep the old map, or the cheapest one if there is none.
        int mapSize = old.ShadowResolution > 0 ? old.ShadowResolution : p.ShadowResolution;
        Effective = p with { RenderScale = old.RenderScale, AntiAliasing = old.AntiAliasing, ShadowResolution = p.Shadows == ShadowQuality.Disable ? old.ShadowResolution : mapSize };
    }
}
