namespace Engine;

public enum AmbientMode { Flat, Trilight }
public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The lighting environment of the world: ambient light, fog, sky gradient, sun.</summary>
public sealed class EnvironmentState
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;
    public Color AmbientLight { get; set; } = new(0.45f, 0.48f, 0.55f);
    public Color AmbientSkyColor { get; set; } = new(0.55f, 0.65f, 0.8f);
    public Color AmbientEquatorColor { get; set; } = new(0.5f, 0.52f, 0.55f);
    public Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.25f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; } = 40f;
    public float FogEndDistance { get; set; } = 250f;

    public Color SkyTopColor { get; set; } = new(0.3f, 0.55f, 0.9f);
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.88f, 0.98f);
    public Color SkyGroundColor { get; set; } = new(0.55f, 0.58f, 0.6f);
    /// <summary>Brightness of procedural stars in the sky (0 = none; night scenes).</summary>
    public float StarIntensity { get; set; }
    /// <summary>Angular diameter in degrees of the disc drawn where the sun (or moon) is; 0 hides it.</summary>
    public float SunDiscSize { get; set; } = 2.5f;

    public Light? Sun { get; set; }
}

/// <summary>Scene-wide lighting: ambient light, fog, the sky gradient and the sun.</summary>
public static class RenderSettings
{
    private static EnvironmentState E => Runtime.Current.Rendering.Environment;

    public static AmbientMode AmbientMode { get => E.AmbientMode; set => E.AmbientMode = value; }
    /// <summary>The flat ambient colour; setting it also switches to flat ambient.</summary>
    public static Color AmbientLight { get => E.AmbientLight; set { E.AmbientLight = value; E.AmbientMode = AmbientMode.Flat; } }
    public static Color AmbientSkyColor { get => E.AmbientSkyColor; set => E.AmbientSkyColor = value; }
    public static Color AmbientEquatorColor { get => E.AmbientEquatorColor; set => E.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => E.AmbientGroundColor; set => E.AmbientGroundColor = value; }
    public static float AmbientIntensity { get => E.AmbientIntensity; set => E.AmbientIntensity = value; }

    public static bool Fog { get => E.Fog; set => E.Fog = value; }
    public static Color FogColor { get => E.FogColor; set => E.FogColor = value; }
    public static FogMode FogMode { get => E.FogMode; set => E.FogMode = value; }
    public static float FogDensity { get => E.FogDensity; set => E.FogDensity = value; }
    public static float FogStartDistance { get => E.FogStartDistance; set => E.FogStartDistance = value; }
    public static float FogEndDistance { get => E.FogEndDistance; set => E.FogEndDistance = value; }

    public static Color SkyTopColor { get => E.SkyTopColor; set => E.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => E.SkyHorizonColor; set => E.SkyHorizonColor = value; }
    public static Color SkyGroundColor { get => E.SkyGroundColor; set => E.SkyGroundColor = value; }
    public static float StarIntensity { get => E.StarIntensity; set => E.StarIntensity = value; }
    public static float SunDiscSize { get => E.SunDiscSize; set => E.SunDiscSize = value; }

    /// <summary>The sun: this light if set and enabled, otherwise the brightest enabled directional light.</summary>
    public static Light? Sun { get => Runtime.Current.Rendering.ResolveSun(); set => E.Sun = value; }

    /// <summary>Back to the default daylight environment (scene builders call this first).</summary>
    public static void Reset() => Runtime.Current.Rendering.Environment = new EnvironmentState();
}
