/*
 * Drives the settings screen through the real home scene, mostly by clicking its buttons by name,
 * and compares the labels with PlayerPrefs and with the engine state they control. Open is the
 * usual way in and returns the screen's component. Switches are stored after a short delay, so
 * tests run frames before reading them, while quality, resolution and volume act at once. The
 * restart test runs two HomeRuns one after the other on the same data folder.
 */
using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>The settings screen: what it shows, what it stores and when, and what takes effect at once and at the next start.</summary>
public class SettingsScreenTests
{
    private static global::Settings Open(HomeRun run)
    {
        run.Click("SettingsButton");
        // Fails here if the click opened some other screen, before any misleading check on the
        // component.
        Assert.Equal(ScreenNames.Settings, run.Screens.Current);
        return HomeRun.Find<global::Settings>();
    }

    [Fact]
    public void A_fresh_store_shows_sound_and_sea_on_boost_off_fastest_and_writes_720()
    {
        using var run = new HomeRun();
        // The key is absent before the screen opens, so the 720 found later was written by opening
        // it.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Resolution));
        var s = Open(run);
        Assert.True(s.AmbientSound!.IsOn);
        Assert.True(s.Sea!.IsOn);
        Assert.False(s.amplifyColor!.IsOn);
        Assert.Equal("Fastest", s.qualityState!.Value);
        Assert.Equal(720, PlayerPrefs.GetInt(PrefKeys.Resolution));
        Assert.Equal("720P", s.resolutionState!.Value);
        Assert.Equal("100%", s.volumeState!.Value);
    }

    [Theory]
    [InlineData(506, "506")]
    [InlineData(1080, "1080P")]
    [InlineData(900, "")]    // not one of the offered heights: the label keeps the scene's text
    public void The_resolution_label_names_the_stored_height(int stored, string label)
    {
        using var run = new HomeRun(() => PlayerPrefs.SetInt(PrefKeys.Resolution, stored));
        Assert.Equal(label, Open(run).resolutionState!.Value);
        // Only a missing height is filled in with 720; a stored one is kept, even 900, which has
        // no label.
        Assert.Equal(stored, PlayerPrefs.GetInt(PrefKeys.Resolution));
    }

    [Fact]
    public void A_switch_is_stored_as_it_stands_three_tenths_of_a_second_after_it_changed()
    {
        using var run = new HomeRun();
        var s = Open(run);
        run.Click("Sea");
        Assert.False(s.Sea!.IsOn);
        // Ten frames end before the delay has passed and the old value is still stored; ten more
        // take it past the end.
        run.Frames(10);
        Assert.Equal(PrefValues.On, PlayerPrefs.GetInt(PrefKeys.Sea));
        run.Frames(10);
        Assert.Equal(PrefValues.Off, PlayerPrefs.GetInt(PrefKeys.Sea));
        // Two quick flips: each sequence stores the switch's state at its own end, which is the last one.
        run.Click("AmplifyColor");
        // The switch begins off, so two flips bring it back to off, and both delayed writes must
        // store that state.
        run.Click("AmplifyColor");
        run.Frames(30);
        Assert.Equal(PrefValues.Off, PlayerPrefs.GetInt(PrefKeys.amplifyColor));
    }

    [Theory]
    [InlineData(2, 2, "Fastest")]   // not one of the three offered: applied and stored, label unchanged
    [InlineData(5, 5, "Fantastic")]
    [InlineData(3, 3, "Good")]
    public void A_quality_preset_is_stored_and_applied_at_once(int id, int applied, string label)
    {
        using var run = new HomeRun();
        var s = Open(run);
        // Calls the method directly, because level 2 is not among the three offered presets. It is
        // still stored and applied, and the label keeps "Fastest".
        s.SetQualityLevel(id);
        Assert.Equal(id, PlayerPrefs.GetInt(PrefKeys.Quality));
        Assert.Equal(applied, QualitySettings.GetQualityLevel());
        Assert.Equal(label, s.qualityState!.Value);
    }

    [Fact]
    public void A_resolution_choice_sizes_the_window_at_once()
    {
        using var run = new HomeRun();
        Open(run);
        run.Click("1080P");
        Assert.Equal(1080, PlayerPrefs.GetInt(PrefKeys.Resolution));
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        run.Click("506");
        // The width keeps close to 16:9: 506 x 16 / 9 is about 899.6, hence 900.
        Assert.Equal((900, 506), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void What_the_player_sets_survives_a_restart_and_is_in_force_from_the_start()
    {
        // A unique folder lets both runs share one store without meeting leftovers from another
        // test.
        string dir = Path.Combine(Path.GetTempPath(), "settings-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This block disposes the first run before the second one starts on the same folder.
            using (var run = new HomeRun(dataDir: dir))
            {
                Open(run);
                run.Click("FANTASTIC");
                run.Click("WHEEL");
                // Each press takes off a tenth, so three presses go from 100% to 70%.
                run.Click("VolumeDown");
                run.Click("VolumeDown");
                run.Click("VolumeDown");
                run.Click("AmbientSound");
                // Gives the delayed write of the AmbientSound switch time to happen before the run
                // ends.
                run.Frames(30);
                Assert.Equal("70%", HomeRun.Find<global::Settings>().volumeState!.Value);
                Assert.Equal(0.7f, AudioListener.MasterVolume, 3);
            }
            using var again = new HomeRun(dataDir: dir);
            // Read before the settings screen is opened, so these values must have been applied at
            // startup and not by the screen.
            Assert.Equal(5, QualitySettings.GetQualityLevel());
            Assert.Equal(0.7f, AudioListener.MasterVolume, 3);
            Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Controll));
            var s = Open(again);
            Assert.Equal("Fantastic", s.qualityState!.Value);
            Assert.False(s.AmbientSound!.IsOn);
        }
        finally
        {
            // A folder that can't be removed must not fail the test or hide an earlier failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_store_without_a_chosen_preset_keeps_the_default_one()
    {
        using var host = new GameHost();
        // Registering the scenes is the only step taken, and no scene is loaded, so this is where
        // a stored preset would have come into force.
        GameScenes.Register(host.Runtime);
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(1f, AudioListener.MasterVolume);
    }

    [Fact]
    public void Ten_presses_down_reach_silence_and_the_volume_stays_within_its_range()
    {
        using var run = new HomeRun();
        var s = Open(run);
        // Two presses more than the ten that are needed, so a missing clamp would take the volume
        // below 0, and above 1 on the way back.
        for (int i = 0; i < 12; i++) s.VolumeDown();
        Assert.Equal(0f, AudioListener.MasterVolume);
        Assert.Equal("0%", s.volumeState!.Value);
        for (int i = 0; i < 12; i++) s.VolumeUp();
        Assert.Equal(1f, AudioListener.MasterVolume);
    }

    [Fact]
    public void The_music_switch_stops_and_starts_the_menu_music_for_this_visit_only()
    {
        using var run = new HomeRun();
        var music = HomeRun.Find<soundmanager>();
        var off = HomeRun.Object("MusicOff");
        Assert.True(music.MainAudio!.IsPlaying);
        Assert.False(off.ActiveSelf);
        run.Click("MusicButton");
        Assert.False(music.MainAudio.IsPlaying);
        Assert.True(off.ActiveSelf);
        // The audio flag stays true although the music has stopped, so the switch acts on the
        // playing source and not on this flag.
        Assert.True(music.audio);
        run.Click("MusicButton");
        Assert.True(music.MainAudio.IsPlaying);
        Assert.False(off.ActiveSelf);
        // Stops the music once more, so that its playing after the reload proves the choice wasn't
        // kept.
        run.Click("MusicButton");
        SceneManager.LoadScene(SceneNames.MainMenu);
        run.Frames(2);
        Assert.True(HomeRun.Find<soundmanager>().MainAudio!.IsPlaying);
    }

    [Fact]
    public void The_chosen_driving_controls_are_stored_and_marked()
    {
        using var run = new HomeRun();
        Open(run);
        run.Click("TILT");
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.Controll));
        // The marking follows a frame later than the stored value.
        run.Frames(1);
        Assert.Equal(Theme.Green.Top, HomeRun.Object("Controls/TILT").GetComponent<Image>()!.Color);
        Assert.Equal(Theme.Grey.Top, HomeRun.Object("Controls/ARROWS").GetComponent<Image>()!.Color);
    }
}
