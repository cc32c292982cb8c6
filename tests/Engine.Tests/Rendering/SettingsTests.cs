/*
 * Checks the static quality, screen and sun settings, and the render world's lists of renderers
 * and lights, on a headless host. Each test creates its EngineHost first, since the static
 * settings act on the process's current runtime, and the using disposes it, which also fails the
 * test on an undeclared error line. Tests that need objects build them in WithScene. That loads
 * the scene at once, so results can be read without stepping a frame; only the destruction check
 * runs one.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

public class SettingsTests
{
    [Fact]
    public void Quality_presets_are_named_in_order()
    {
        using var host = new EngineHost();
        Assert.Equal(new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" }, QualitySettings.Names);
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Each_level_changes_what_is_drawn()
    {
        using var host = new EngineHost();
        QualityPreset? previous = null;
        // Level 0 has nothing below it, so only its name is checked; from level 1 on, each preset
        // is compared with the one before.
        for (int i = 0; i < 6; i++)
        {
            QualitySettings.SetQualityLevel(i, true);
            var now = QualitySettings.Current;
            Assert.Equal(QualitySettings.Names[i], now.Name);
            if (previous != null)
            {
                // Records compare by value. With the name blanked on both copies, two presets that
                // differ in nothing but their name count as equal and fail here.
                Assert.NotEqual(previous with { Name = "" }, now with { Name = "" });
                Assert.True(now.PixelLightCount >= previous.PixelLightCount);
                Assert.True(now.RenderScale >= previous.RenderScale);
            }
            previous = now;
        }
        // Leaving out the second argument must apply the expensive settings too: the render scale
        // drops below 1 here, while the cheap switch tested further down leaves it at 1.
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
        Assert.True(QualitySettings.RenderScale < 1f);
        QualitySettings.SetQualityLevel(5);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.True(QualitySettings.AntiAliasing);
    }

    /// <summary>
    /// Levels outside the six presets go to the nearest end of 0 to 5: -4 gives 0, 6 gives 5, and
    /// int.MaxValue gives 5 without overflowing.
    /// </summary>
    [Theory]
    [InlineData(-4, 0)]
    [InlineData(2, 2)]
    [InlineData(6, 5)]
    [InlineData(int.MaxValue, 5)]
    public void Levels_are_clamped(int asked, int expected)
    {
        using var host = new EngineHost();
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(expected, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Cheap_switch_keeps_the_resolution_bound_settings()
    {
        using var host = new EngineHost();
        // Starts at the top level with everything applied, so the render scale is 1 and
        // anti-aliasing is on before the cheap switch.
        QualitySettings.SetQualityLevel(5, true);
        QualitySettings.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(1, QualitySettings.PixelLightCount);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
        // Still the values of level 5, although the current level is already 0.
        Assert.Equal(1f, QualitySettings.RenderScale);
        Assert.True(QualitySettings.AntiAliasing);
        // Level 0 is already current here, yet the held-back settings must now be applied, so
        // SetQualityLevel may not return early when the number is unchanged.
        QualitySettings.SetQualityLevel(0, true);
        Assert.Equal(0.5f, QualitySettings.RenderScale);
        Assert.False(QualitySettings.AntiAliasing);
    }

    [Fact]
    public void SetResolution_reaches_the_backend()
    {
        using var host = new EngineHost(width: 1280, height: 720);
        Screen.SetResolution(1920, 1080, true);
        Assert.Equal(1920, host.Backend.ScreenWidth);
        Assert.Equal(1080, host.Backend.ScreenHeight);
        Assert.True(host.Backend.IsFullScreen);
        Assert.Equal(new Resolution(1920, 1080), Screen.CurrentResolution);
        Assert.Equal(1920, Screen.Width);
        // One zero side makes the whole request void: the width stays 1920 and the refusal is
        // logged.
        Screen.SetResolution(0, 500, false);
        Assert.Equal(1920, Screen.Width);
        Assert.True(host.Logged("Ignoring the resolution 0 x 500"));
        Screen.FullScreen = false;
        Assert.False(Screen.FullScreen);
        Assert.Contains(new Resolution(900, 506), Screen.Resolutions);
    }

    [Fact]
    public void Renderers_and_lights_join_the_render_world_while_enabled()
    {
        using var host = new EngineHost();
        MeshRenderer r = null!;
        Light l = null!;
        host.WithScene(_ =>
        {
            var go = new GameObject("Prop");
            go.AddComponent<MeshFilter>().SharedMesh = new MeshBuilder().Box(Vector3.One, Color.White).ToMesh();
            r = go.AddComponent<MeshRenderer>();
            l = new GameObject("Lamp").AddComponent<Light>();
        });
        var world = host.Runtime.Rendering;
        // No frame has run yet, so loading the scene has to be enough to register both.
        Assert.Contains(r, world.Renderers);
        Assert.Contains(l, world.Lights);
        // Two ways out of the lists, disabling the component and deactivating its object. Both
        // must work at once, without a frame in between.
        r.Enabled = false;
        l.GameObject.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        Assert.DoesNotContain(l, world.Lights);
        r.Enabled = true;
        Assert.Contains(r, world.Renderers);
        EngineObject.Destroy(r.GameObject);
        // Looking only after a frame lets the test hold whether the removal happens in Destroy or
        // is put off until the frame runs.
        host.Frame();
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        using var host = new EngineHost();
        MeshRenderer r = null!;
        host.WithScene(_ =>
        {
            var go = new GameObject("Prop");
            go.AddComponent<MeshFilter>().SharedMesh = new MeshBuilder().Box(new Vector3(2f, 1f, 1f), Color.White).ToMesh();
            r = go.AddComponent<MeshRenderer>();
        });
        MeshBuilderTests.AssertNear(new Vector3(2f, 1f, 1f), r.Bounds.Size);
        r.Transform.Position = new Vector3(5f, 0f, 0f);
        // A quarter turn about Y swaps the X and Z extents, so the 2 × 1 × 1 box gets bounds of 1
        // × 1 × 2, centred on the new position.
        r.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        MeshBuilderTests.AssertNear(new Vector3(5f, 0f, 0f), r.Bounds.Center);
        MeshBuilderTests.AssertNear(new Vector3(1f, 1f, 2f), r.Bounds.Size);
    }

    [Fact]
    public void Sun_is_the_chosen_light_or_the_brightest_directional_one()
    {
        using var host = new EngineHost();
        Light dim = null!, bright = null!, point = null!;
        host.WithScene(_ =>
        {
            dim = new GameObject("Dim").AddComponent<Light>(); dim.Type = LightType.Directional; dim.Intensity = 0.3f;
            bright = new GameObject("Bright").AddComponent<Light>(); bright.Type = LightType.Directional; bright.Intensity = 1f;
            // The point light is the strongest of the three and keeps its default type, so
            // choosing by intensity alone would return it.
            point = new GameObject("Point").AddComponent<Light>(); point.Intensity = 5f;
        });
        Assert.Same(bright, RenderSettings.Sun);
        RenderSettings.Sun = dim;
        Assert.Same(dim, RenderSettings.Sun);
        // A disabled choice is passed over, and the search for the brightest directional light
        // takes over again.
        dim.Enabled = false;
        Assert.Same(bright, RenderSettings.Sun);
    }
}
