using System.Globalization;
using Game.Tests.Level;

namespace Game.Tests.Sound;

/// <summary>
/// What a player would hear, checked on recordings of scripted runs (<c>--audio-out</c>, or the same recorder on
/// an in-process level): every cue where and when it belongs, and nothing where it doesn't.
/// </summary>
public class RecordedRunTests
{
    // Start the engine, fasten the belt, drive up the lane and brake in the bay (the level's own solution); the
    // finish comes at about 9.5 s, its tune is over before 11 s.
    private const string Drive = """
        1.00 key_tap Return
        2.00 key_tap Return
        2.50 key_down UpArrow
        5.90 key_up UpArrow
        9.05 key_down DownArrow
        11.00 key_up DownArrow
        13.50 end
        """;

    private static void NoClipping(Recording r) => Assert.InRange(r.LongestFullScaleRun(), 0, 3);

    [Fact]
    public void A_headless_recording_is_the_same_every_time_and_holds_the_whole_run()
    {
        using var runs = new RecordedRun();
        var a = runs.Level(Drive, name: "a");
        runs.Level(Drive, name: "b");
        Assert.Equal(48000, a.Rate);
        Assert.Equal(File.ReadAllBytes(runs.File("a.wav")), File.ReadAllBytes(runs.File("b.wav")));
        // 1/60 s of game time per frame is 800 frames of sound; the run ends a frame after its last event.
        Assert.InRange(a.Seconds, 13.5, 13.6);
        NoClipping(a);
    }

    private static string Solution(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "solutions", name));

    // Car level 0: full throttle up the lane, a swerve right and back left, and one counted hit at about 9 m/s, 7.7 s in,
    // with the engine near the top of its revs: without the master limiter it flattens against full scale (17 samples).
    private const string HitAtSpeed = """
        1.00 key_tap Return
        2.00 key_tap Return
        2.50 key_down UpArrow
        3.00 key_down RightArrow
        3.40 key_up RightArrow
        3.80 key_down LeftArrow
        4.20 key_up LeftArrow
        10.00 key_up UpArrow
        11.00 end
        """;

    public static TheoryData<string, string, string, int> Runs => new()
    {
        // The solved levels park without touching anything.
        { "car", "0", Solution("car-00.input"), 0 },
        { "bus", "0", Solution("bus-00.input"), 0 },
        { "truck", "0", Solution("truck-00.input"), 0 },
        // The loudest moment a run has: a counted hit at speed with the engine near full revs.
        { "car", "0", HitAtSpeed, 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_whole_run_with_the_ambience_on_never_clips_or_clicks(string vehicle, string level, string script, int hits)
    {
        using var runs = new RecordedRun();
        var r = runs.Level(script, out var watch, level: level, vehicle: vehicle, prefs: () => PlayerPrefs.SetInt(PrefKeys.AmbientSound, PrefValues.On));
        Assert.Equal(hits, watch.Hits.Count);
        // A bump at walking pace is quiet; a hit here is the loud case, at speed.
        Assert.All(watch.Hits, h => Assert.True(h.Speed > 8, $"a hit at {h.Speed:F1} m/s at {h.At:F2} s"));
        NoClipping(r);
        // A sound cut or started mid-wave jumps by its whole level from one sample to the next; the loudest cue's
        // own fastest swing (the success tune's top note) is 0.13.
        float largest = 0;
        for (int i = 1; i < r.Mono.Length; i++) largest = Math.Max(largest, MathF.Abs(r.Mono[i] - r.Mono[i - 1]));
        Assert.True(largest < 0.18f, $"a jump of {largest:F3}");
        Assert.True(r.Rms(0, r.Seconds) is > 0.05 and < 0.35, $"level {r.Rms(0, r.Seconds):F3}");
    }

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_settles_back_to_idle()
    {
        using var runs = new RecordedRun();
        var r = runs.Level(Drive);
        double idle = r.ZeroCrossings(0.2, 0.9), driving = r.ZeroCrossings(5.2, 5.9), stopped = r.ZeroCrossings(11.2, 12.4);
        double idleBright = r.SpectralCentroid(0.2, 0.9), drivingBright = r.SpectralCentroid(5.2, 5.9);
        Assert.True(driving > 2 * idle, $"idle {idle:F1} Hz, driving {driving:F1} Hz");
        Assert.True(drivingBright > 1.5 * idleBright, $"centroid idle {idleBright:F0} Hz, driving {drivingBright:F0} Hz");
        Assert.InRange(stopped, idle / 1.15, idle * 1.15);
        NoClipping(r);
    }

    [Fact]
    public void The_engine_stops_with_its_level_and_the_menu_music_takes_over()
    {
        using var runs = new RecordedRun();
        var r = runs.Level("""
            1.00 key_tap Return
            2.00 key_tap Escape
            2.50 click_button Exit
            7.00 end
            """);
        // The idle engine's strongest line is its firing rate, near 38 Hz: find it, then listen for it at home.
        double firing = Enumerable.Range(300, 200).Select(k => k / 10.0).MaxBy(hz => r.ToneLevel(0.1, 0.9, hz));
        double running = r.ToneLevel(0.1, 0.9, firing), home = r.ToneLevel(3.5, 6.5, firing);
        Assert.InRange(firing, 36, 41);
        Assert.True(home < running * 1e-3, $"{firing:F1} Hz at {running:E1} in the level, {home:E1} at home");
        Assert.True(r.Rms(3.5, 6.5) > 0.03, "no music at home");
    }

    [Fact]
    public void The_reverse_alarm_beeps_once_a_second_while_backing_up_and_never_going_forward()
    {
        using var runs = new RecordedRun();
        var r = runs.Level("""
            1.00 key_tap Return
            2.00 key_tap Return
            2.50 key_down DownArrow
            5.50 key_up DownArrow
            6.50 key_down UpArrow
            9.50 key_up UpArrow
            10.00 end
            """);
        // The alarm is a 1 kHz tone: it stands far above its neighbours in the spectrum while it sounds.
        var beeps = r.Onsets(0, 10, (a, b) => r.Tone(a, b, 1000, 1e-3), 50);
        Assert.True(beeps.Count == 3 && beeps.All(t => t is > 2.4 and < 5.6), "beeps at " + string.Join(", ", beeps.Select(t => t.ToString("F2", CultureInfo.InvariantCulture))));
        Assert.InRange(beeps[1] - beeps[0], 0.97, 1.03);
        NoClipping(r);
    }

    [Fact]
    public void The_belt_reminder_chimes_every_two_seconds_until_the_belt_is_fastened()
    {
        using var runs = new RecordedRun();
        var r = runs.Level("""
            1.00 key_tap Return
            9.60 key_tap Return
            12.00 end
            """);
        var chimes = r.Onsets(0, 12, (a, b) => r.Tone(a, b, 740, 1e-3), 50);
        Assert.True(chimes.Count == 4, "chimes at " + string.Join(", ", chimes.Select(t => t.ToString("F2", CultureInfo.InvariantCulture))));
        for (int i = 1; i < chimes.Count; i++) Assert.InRange(chimes[i] - chimes[i - 1], 1.98, 2.02);
        Assert.InRange(chimes[0], 2.95, 3.1);
    }

    [Fact]
    public void The_beep_countdown_plays_at_once_then_each_gap_085_of_the_one_before()
    {
        using var runs = new RecordedRun();
        // The countdown sits on a kept object of its own beside a level that is left alone (engine off).
        var r = runs.Level("9.50 end\n", prefs: () =>
        {
            var go = new GameObject("Countdown");
            EngineObject.DontDestroyOnLoad(go);
            var source = go.AddComponent<AudioSource>();
            source.Clip = VehicleSounds.SeatBeltChime;
            go.AddComponent<audio>().source = source;
        });
        var beeps = r.Onsets(0, 9.5, (a, b) => r.Tone(a, b, 740, 1e-3), 50);
        Assert.True(beeps.Count == 7, "beeps at " + string.Join(", ", beeps.Select(t => t.ToString("F2", CultureInfo.InvariantCulture))));
        double gap = 2.5;
        for (int i = 1; i < beeps.Count; i++)
        {
            // A beep starts on a frame (1/60 s) and is found in 10 ms steps; successive gaps differ by 0.14 s or more.
            gap *= 0.85;
            Assert.InRange(beeps[i] - beeps[i - 1], gap - 0.03, gap + 0.03);
        }
    }

    [Fact]
    public void The_ambient_loop_sounds_only_when_the_setting_is_on()
    {
        using var runs = new RecordedRun();
        const string idle = "3.00 end";
        var on = runs.Level(idle, prefs: () => PlayerPrefs.SetInt(PrefKeys.AmbientSound, PrefValues.On), name: "on");
        var off = runs.Level(idle, prefs: () => PlayerPrefs.SetInt(PrefKeys.AmbientSound, 0), name: "off");
        var none = runs.Level(idle, name: "none");
        // Off is exactly a run without the setting stored (nothing of the loop leaks in); on adds it.
        Assert.Equal(none.Interleaved, off.Interleaved);
        double added = 0;
        for (int i = 0; i < on.Mono.Length; i++) added += (on.Mono[i] - off.Mono[i]) * (on.Mono[i] - off.Mono[i]);
        Assert.True(Math.Sqrt(added / on.Mono.Length) > 0.02, "the ambient loop is not heard");
        NoClipping(on);
    }

    [Fact]
    public void The_pause_panel_silences_everything_and_resuming_brings_it_back()
    {
        using var runs = new RecordedRun();
        var r = runs.Level("""
            1.00 key_tap Return
            2.00 key_tap Return
            2.50 key_down UpArrow
            4.00 key_tap Escape
            6.00 key_tap Escape
            7.00 end
            """);
        Assert.True(r.Rms(3, 4) > 0.05);
        Assert.Equal(0, r.Rms(4.1, 5.9));
        Assert.True(r.Rms(6.1, 7) > 0.05);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void The_master_volume_scales_the_whole_mix(float volume)
    {
        using var runs = new RecordedRun();
        var full = runs.Level(Drive, name: "full");
        var part = runs.Level(Drive, prefs: () => PlayerPrefs.SetFloat(GameSettings.MasterVolumeKey, volume), name: "part");
        Assert.InRange(part.Rms(0, 13.5) / full.Rms(0, 13.5), volume * 0.98, volume * 1.02);
        // Sample by sample, not only on average: every cue is scaled alike.
        for (int i = 0; i < full.Mono.Length; i += 97) Assert.InRange(part.Mono[i], full.Mono[i] * volume - 0.002, full.Mono[i] * volume + 0.002);
    }

    private static (LevelRun Run, string Wav) RecordedLevel(string dir)
    {
        var run = new LevelRun(VehicleType.Car, 0);
        var wav = Path.Combine(dir, "level.wav");
        run.Host.Runtime.Audio.Recorder = WavRecorder.Create(wav);
        return (run, wav);
    }

    private static LayoutObstacle Cone(LevelRun run, int i) => run.Layout.Obstacles.Where(o => o.Kind == ObstacleKind.Cone).ElementAt(i);

    [Fact]
    public void Driving_into_a_cone_sounds_the_crash_once()
    {
        using var runs = new RecordedRun();
        // Swing right, then left into the first cone on the left at about 6 s; back off and hold.
        var r = runs.Level("""
            1.00 key_tap Return
            2.00 key_tap Return
            2.50 key_down RightArrow
            2.50 key_down UpArrow
            3.50 key_up RightArrow
            4.10 key_down LeftArrow
            5.10 key_up LeftArrow
            6.00 key_up UpArrow
            6.50 key_down DownArrow
            6.90 key_up DownArrow
            6.90 key_down Space
            8.00 key_up Space
            9.00 end
            """);
        // The engine and the alarms are tones below 3 kHz; the crash is a burst of noise that brightens the spectrum.
        var crashes = r.Onsets(2.5, 9, (a, b) => r.SpectralCentroid(a, b), 2500, quiet: 0.5, window: 0.04);
        Assert.True(crashes.Count == 1 && crashes[0] is > 5.5 and < 6.5, "bright bursts at " + string.Join(", ", crashes.Select(t => t.ToString("F2", CultureInfo.InvariantCulture))));
        NoClipping(r);
    }

    [Fact]
    public void A_bumped_parked_car_sounds_its_two_tone_alarm_once()
    {
        using var runs = new RecordedRun();
        // Car level 1: forward and to the right, into the side of the parked sedan across the lane at about 3 m/s.
        var r = runs.Level("""
            1.00 key_tap Return
            2.00 key_tap Return
            2.50 key_down UpArrow
            2.80 key_down RightArrow
            4.60 key_up RightArrow
            5.50 key_up UpArrow
            5.50 key_down Space
            8.00 key_up Space
            9.00 end
            """, out var watch, level: "1");
        Assert.Single(watch.Hits);
        double hit = watch.Hits[0].At;
        // The alarm alternates 1250 Hz and 950 Hz, 0.12 s each, twice: high, low, high, low from the hit, then quiet.
        // Over the whole run, so a second start (a bounce, the engine's harmonics) would show as well.
        string At(List<double> t) => string.Join(", ", t.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));
        var high = r.Onsets(0, r.Seconds, (a, b) => r.Tone(a, b, 1250, 1e-3), 30, quiet: 0.08, window: Recording.ToneWindow(950));
        var low = r.Onsets(0, r.Seconds, (a, b) => r.Tone(a, b, 950, 1e-3), 30, quiet: 0.08, window: Recording.ToneWindow(950));
        Assert.True(high.Count == 2 && low.Count == 2, $"hit at {hit:F2} s; 1250 Hz at {At(high)}; 950 Hz at {At(low)}");
        double[] expected = [hit, hit + 0.12, hit + 0.24, hit + 0.36];
        double[] heard = [high[0], low[0], high[1], low[1]];
        for (int i = 0; i < 4; i++)
            Assert.True(Math.Abs(heard[i] - expected[i]) < 0.04, $"hit at {hit:F2} s; 1250 Hz at {At(high)}; 950 Hz at {At(low)}");
        NoClipping(r);
        // A soft alarm, not a buzzer: no edge in it jumps as a click would (the whole-run limit above).
        float largest = 0;
        for (int i = (int)(hit * r.Rate) + 1; i < (int)((hit + 0.5) * r.Rate) && i < r.Mono.Length; i++)
            largest = Math.Max(largest, MathF.Abs(r.Mono[i] - r.Mono[i - 1]));
        Assert.True(largest < 0.18f, $"the alarm jumps by {largest:F3} from one sample to the next");
    }

    [Fact]
    public void The_engine_note_is_its_firing_rate_times_the_pitch_the_revs_give()
    {
        using var runs = new RecordedRun();
        var (run, wav) = RecordedLevel(runs.File(""));
        var heard = new List<(double End, double Pitch, double Rule)>();
        using (run)
        {
            var input = run.Host.Runtime.Input.Virtual;
            var recorder = run.Host.Runtime.Audio.Recorder!;
            void Tap(KeyCode key)
            {
                input.PressKey(key);
                run.Frames(1);
                input.ReleaseKey(key);
                run.Frames(1);
            }
            run.RunFor(0.5f);
            Tap(KeyCode.Return);
            run.RunFor(1f);
            Tap(KeyCode.Return);
            run.RunFor(1f);
            var engine = run.Player.GetComponent<CarAudio>()!;
            var car = run.Player.GetComponent<CarController>()!;
            // The engine's pitch rule: the revs (0 to 1) lerp it from PitchMin to PitchMax, no higher, times the multiplier.
            double Rule(float revs) => Math.Min(engine.PitchMax, engine.PitchMin + (engine.PitchMax - engine.PitchMin) * revs) * engine.pitchMultiplier;
            // The car keeps the standard range: pitch 1 at rest to 6 at full revs, no extra factor.
            Assert.Equal((1f, 6f, 1f), (engine.PitchMin, engine.PitchMax, engine.pitchMultiplier));
            input.PressKey(KeyCode.UpArrow);
            // Six frames (0.1 s) at a time: the mean pitch the source was given, the mean the rule gives for the revs,
            // and where that stretch ends in the recording.
            for (int i = 0; i < 40; i++)
            {
                double sum = 0, rule = 0;
                for (int f = 0; f < 6; f++)
                {
                    run.Frames(1);
                    sum += engine.audioSource!.Pitch;
                    rule += Rule(car.Revs);
                }
                heard.Add(((double)recorder.Frames / recorder.SampleRate, sum / 6, rule / 6));
            }
            run.Host.Runtime.Audio.Recorder = null;
        }
        var r = Recording.Read(wav);
        // The clip's firing line is at 38 Hz; played at pitch p it sounds at 38 p, and p is what the rule gives for the
        // revs, not merely what the source was set to.
        const double firing = 38;
        var checkedPitches = heard.Where(h => h.Rule > 1.5).ToList();
        Assert.True(checkedPitches.Count > 10 && checkedPitches.Max(h => h.Rule) > 2.5, "the revs never rose");
        foreach (var (end, pitch, rule) in checkedPitches)
        {
            double found = Enumerable.Range(0, 101).Select(k => firing * rule * (0.75 + k * 0.005)).MaxBy(hz => r.ToneLevel(end - 0.1, end, hz));
            Assert.True(Math.Abs(found / (firing * pitch) - 1) < 0.08, $"at {end:F2} s pitch {pitch:F2}: {found:F1} Hz, not {firing * pitch:F1} Hz");
            Assert.True(Math.Abs(found / (firing * rule) - 1) < 0.04, $"at {end:F2} s the revs give pitch {rule:F2}: {found:F1} Hz, not {firing * rule:F1} Hz");
        }
    }

    public static TheoryData<bool, double[]> Endings => new()
    {
        // Won: the success tune rises through C major, C5 E5 G5 C6.
        { true, [523.25, 659.26, 783.99, 1046.5] },
        // Lost after three hits and a skipped advert on the save-me offer: the lost tune falls G4 Eb4 C4.
        { false, [392.0, 311.13, 261.63] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_end_of_a_level_plays_its_tune_note_by_note(bool win, double[] notes)
    {
        using var runs = new RecordedRun();
        var (run, wav) = RecordedLevel(runs.File(""));
        using (run)
        {
            run.RunFor(1f);
            if (win) run.ParkInBay();
            else
            {
                for (int i = 0; i < 3; i++) run.Bump(Cone(run, i));
                run.RunFor(1f);
                MidAd.MidAdref!.OnRewardedAdSkipped();
            }
            run.RunFor(2.5f);
            run.Host.Runtime.Audio.Recorder = null;
        }
        var r = Recording.Read(wav);
        double from = win ? 0.9 : 1.9, last = Tune(r, from, notes).Last;
        Assert.True(last - from < 2, $"the tune ends at {last:F2} s");
        NoClipping(r);
    }

    /// <summary>Each note sounds clearly after <paramref name="from"/>, in its order; returns where the first and the last begin.</summary>
    private static (double First, double Last) Tune(Recording r, double from, double[] notes)
    {
        double first = double.NaN, last = from;
        foreach (var hz in notes)
        {
            var at = r.Onsets(last, r.Seconds, (a, b) => r.Tone(a, b, hz, 1e-4), 30, window: Recording.ToneWindow(hz));
            Assert.True(at.Count > 0, $"no {hz} Hz after {last:F2} s");
            last = at[0];
            if (double.IsNaN(first)) first = last;
        }
        return (first, last);
    }

    private static readonly double[] SuccessNotes = [523.25, 659.26, 783.99, 1046.5], LostNotes = [392.0, 311.13, 261.63];

    // Car level 0: swing right, then left into the first cone on the left (6 s), back off and hold; push into it again
    // each time its five-second cool-down is over (11.5 s, 18 s). The third counted hit makes the save-me offer.
    private const string ThreeBumps = """
        1.00 key_tap Return
        2.00 key_tap Return
        2.50 key_down RightArrow
        2.50 key_down UpArrow
        3.50 key_up RightArrow
        4.10 key_down LeftArrow
        5.10 key_up LeftArrow
        6.00 key_up UpArrow
        6.50 key_down DownArrow
        6.90 key_up DownArrow
        6.90 key_down Space
        8.00 key_up Space
        11.00 key_down UpArrow
        12.60 key_up UpArrow
        13.00 key_down DownArrow
        13.40 key_up DownArrow
        13.40 key_down Space
        14.50 key_up Space
        17.50 key_down UpArrow
        19.00 key_up UpArrow
        """ + "\n";

    // Each row: the ending, its script, how many times the count rose (3 to 8 at the offer is one), won or lost, the tune.
    public static TheoryData<string, string, int, bool, double[]> PlayedEndings => new()
    {
        // The level's own solution, parked in the bay.
        { "parked", Solution("car-00.input"), 0, true, SuccessNotes },
        // The save-me offer left to run out (10 s): the failed panel comes up without a sound.
        { "ran out", ThreeBumps + "30.00 end\n", 3, false, [] },
        // NO THANKS on the save-me offer.
        { "declined", ThreeBumps + "20.00 click_button SaveMePanel/NoThanks\n24.00 end\n", 3, false, LostNotes },
        // A continue for coins, then the same cone twice more: its end cool-down is over at 28 s, the short one 5 s
        // after that; the tenth count ends the run.
        {
            "ten hits", ThreeBumps + """
                19.50 click_button SaveMePanel/ContinueCoins
                20.00 key_down DownArrow
                20.40 key_up DownArrow
                20.40 key_down Space
                21.50 key_up Space
                28.50 key_down UpArrow
                30.00 key_up UpArrow
                30.50 key_down DownArrow
                30.90 key_up DownArrow
                30.90 key_down Space
                32.00 key_up Space
                35.00 key_down UpArrow
                36.50 key_up UpArrow
                39.00 end
                """, 5, false, LostNotes
        },
    };

    [Theory]
    [MemberData(nameof(PlayedEndings))]
    public void The_end_of_a_played_level_sounds_its_tune_at_once_and_a_lapsed_offer_none(string ending, string script, int hits, bool win, double[] notes)
    {
        using var runs = new RecordedRun();
        var r = runs.Level(script, out var watch, prefs: () => PlayerPrefs.SetInt(PrefKeys.Coins, 1000));
        Assert.Equal(hits, watch.Hits.Count);
        double? end = win ? watch.FinishedAt : watch.FailedAt;
        Assert.True(end.HasValue, win ? "not finished" : "not lost");
        Assert.Null(win ? watch.FailedAt : watch.FinishedAt);
        NoClipping(r);
        if (notes.Length == 0)
        {
            var lost = r.Onsets(end.Value - 0.1, r.Seconds, (a, b) => r.Tone(a, b, LostNotes[0], 1e-4), 30, window: Recording.ToneWindow(LostNotes[0]));
            Assert.True(lost.Count == 0, $"{ending}: the lost tune at {string.Join(", ", lost.Select(t => t.ToString("F2", CultureInfo.InvariantCulture)))} s");
            return;
        }
        // The tune starts in the frame the level ends (found in 10 ms steps) and is played through within a second;
        // before the end the engine's harmonics sweep across these notes, so the search starts just before it.
        var (first, last) = Tune(r, end.Value - 0.1, notes);
        Assert.True(Math.Abs(first - end.Value) < 0.06, $"{ending}: the tune starts at {first:F2} s, the level ends at {end:F2} s");
        Assert.True(last - first < 1, $"{ending}: the tune runs from {first:F2} s to {last:F2} s");
    }

    [Fact]
    public void The_menu_music_switch_stops_and_restarts_the_music_and_its_loop_wraps_without_a_click()
    {
        using var runs = new RecordedRun();
        // The music restarts from its beginning at 4.5 s, so its 8 s loop wraps at 12.5 s.
        var r = runs.Run("""
            3.00 click_button MusicButton
            4.50 click_button MusicButton
            13.50 end
            """, []);
        Assert.True(r.Rms(1.5, 3) > 0.03, $"music at {r.Rms(1.5, 3):F3}");
        Assert.True(r.Rms(3.3, 4.4) < 0.003, $"after the switch {r.Rms(3.3, 4.4):F4}");
        Assert.InRange(r.Rms(4.6, 12.4) / r.Rms(1.5, 3), 0.7, 1.4);
        double beforeSeam = r.Rms(12.2, 12.5), afterSeam = r.Rms(12.5, 12.8);
        Assert.True(beforeSeam > 0.01 && afterSeam > 0.01, $"around the wrap {beforeSeam:F3} / {afterSeam:F3}");
        float largest = 0;
        for (int i = (int)(12.3 * r.Rate); i < (int)(12.7 * r.Rate); i++) largest = Math.Max(largest, MathF.Abs(r.Mono[i] - r.Mono[i - 1]));
        Assert.True(largest < 0.1f, $"a jump of {largest:F3} at the wrap");
        NoClipping(r);
    }
}
