/*
 * Writes the global RenderSettings for an outdoor scene and creates its one directional light.
 * Apply resets those settings and fills in ambient, sky and fog for day or night; AddSun then
 * makes the light and stores it in the same settings. Call Apply first, since it opens with a
 * reset, and pass both the same night flag.
 */
namespace Game.Scenes;

/// <summary>The day and night sky, ambient light and fog every outdoor scene shares.</summary>
internal static class OutdoorSky
{
    /// <summary>Sets the sky for day or night; by day the fog runs linearly from <paramref name="fogStart"/> to <paramref name="fogEnd"/>.</summary>
    public static void Apply(bool night, float fogStart = 70f, float fogEnd = 420f)
    {
        // Only the night branch sets star intensity, sun disc size and fog density, so a day scene
        // relies on this reset for those three.
        RenderSettings.Reset();
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.Fog = true;
        if (!night)
        {
            RenderSettings.AmbientSkyColor = new Color(0.55f, 0.64f, 0.8f);
            RenderSettings.AmbientEquatorColor = new Color(0.5f, 0.54f, 0.58f);
            RenderSettings.AmbientGroundColor = new Color(0.33f, 0.31f, 0.28f);
            RenderSettings.SkyTopColor = new Color(0.26f, 0.52f, 0.9f);
            RenderSettings.SkyHorizonColor = new Color(0.8f, 0.89f, 0.97f);
            RenderSettings.SkyGroundColor = new Color(0.55f, 0.66f, 0.72f);
            RenderSettings.FogColor = new Color(0.8f, 0.88f, 0.96f);
            RenderSettings.FogMode = FogMode.Linear;
            // With the defaults, fog starts at 70 and is full at 420, so at 245 it covers half.
            RenderSettings.FogStartDistance = fogStart;
            RenderSettings.FogEndDistance = fogEnd;
        }
        else
        {
            RenderSettings.AmbientSkyColor = new Color(0.17f, 0.21f, 0.36f);
            RenderSettings.AmbientEquatorColor = new Color(0.12f, 0.13f, 0.2f);
            RenderSettings.AmbientGroundColor = new Color(0.07f, 0.07f, 0.09f);
            RenderSettings.SkyTopColor = new Color(0.02f, 0.03f, 0.09f);
            RenderSettings.SkyHorizonColor = new Color(0.1f, 0.13f, 0.24f);
            RenderSettings.SkyGroundColor = new Color(0.05f, 0.06f, 0.1f);
            RenderSettings.StarIntensity = 0.9f;
            RenderSettings.SunDiscSize = 3.2f;
            RenderSettings.FogColor = new Color(0.08f, 0.1f, 0.18f);
            // Exponential fog has no start or end, so both distance arguments are ignored at
            // night; at 100 units about 55% of the colour remains (e to the power -0.6).
            RenderSettings.FogMode = FogMode.Exponential;
            RenderSettings.FogDensity = 0.006f;
        }
    }

    /// <summary>The scene's sun (or moon at night): a soft-shadowed directional light, registered as the sun.</summary>
    public static Light AddSun(bool night, Quaternion rotation, float intensity, float shadowStrength)
    {
        // The flag picks only the name and colour; a dimmer moon must come from the caller's
        // intensity.
        var sun = new GameObject(night ? "Moon" : "Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = rotation;
        sun.Color = night ? new Color(0.55f, 0.64f, 0.9f) : new Color(1f, 0.95f, 0.86f);
        sun.Intensity = intensity;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = shadowStrength;
        RenderSettings.Sun = sun;
        return sun;
    }
}
