/*
 * Plays clips of known constant or ramp level through AudioSource components and checks the
 * playing state, the clip position, the mixed level and the play log as the host advances
 * simulated time. Because each constant clip has a known level, the peak of the mix tells which
 * sounds are in it. Levels and LastMix describe the mix of a frame that has run, so a test changes
 * the source, runs a frame and only then reads them, while IsPlaying and Time can be read straight
 * after a call. HostWithSource supplies the host and one source, and the tests that need other
 * objects build their own scene; the host is disposed at the end.
 */
using Engine.Tests.Support;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class SourceTests
{
    /// <summary>
    /// The expected time is the length in seconds divided by the size of the pitch: 0.6 s at pitch
    /// 3 lasts 0.2 s. The clip's sample rate must not matter, so 1 s at 22050 Hz still lasts 1 s.
    /// At pitch -1 a play must run backwards for the full 0.6 s and not end at once because its
    /// position is already at the start.
    /// </summary>
    [Theory]
    // clip seconds, pitch, clip rate: how long a non-looping play lasts in real time
    [InlineData(1.0f, 1f, 44100, 1.0)]
    [InlineData(1.0f, 2f, 44100, 0.5)]
    [InlineData(1.0f, 0.5f, 44100, 2.0)]
    [InlineData(1.0f, 1f, 22050, 1.0)]
    [InlineData(0.6f, -1f, 44100, 0.6)]
    [InlineData(0.6f, 3f, 11025, 0.2)]
    public void A_play_lasts_the_clip_length_divided_by_the_pitch(float seconds, float pitch, int rate, double expected)
    {
        var (host, src) = HostWithSource(Constant("c", seconds, 0.5f, rate), s => s.Pitch = pitch);
        using (host)
        {
            src.Play();
            Assert.True(src.IsPlaying);
            // The end is bracketed by 0.05 s on each side: for an expected 0.2 s the source is
            // checked at 0.15 s and again at 0.25 s.
            host.RunFor(expected - 0.05);
            Assert.True(src.IsPlaying, "ended early");
            // IsPlaying alone could be true for a silent source, so the 0.5 clip must also be
            // heard in the mix.
            Assert.True(host.Audio().Levels.Peak > 0.4f);
            host.RunFor(0.1);
            Assert.False(src.IsPlaying, "still playing");
            // One more frame gives a mix made wholly after the end, so its peak must be exactly
            // zero.
            host.Frame();
            Assert.Equal(0f, host.Audio().Levels.Peak);
        }
    }

    [Fact]
    public void A_looping_source_plays_on_until_stopped()
    {
        var (host, src) = HostWithSource(Constant("loop", 0.25f), s => s.Loop = true);
        using (host)
        {
            src.Play();
            // Two seconds are eight passes of the 0.25 s clip. The RMS of a constant signal equals
            // its level, so a gap in the last mixed frame would pull it below 0.5.
            host.RunFor(2);
            Assert.True(src.IsPlaying);
            Assert.Equal(0.5f, host.Audio().Levels.RmsLeft, 0.01f);
            src.Stop();
            Assert.False(src.IsPlaying);
            Assert.Equal(0f, src.Time);
            // The cut fades out within 5 ms instead of stepping to silence (a click), then all is quiet.
            host.Frame();
            // LastMix interleaves left and right, so stepping by 2 walks the left channel and 2 *
            // Rate / 200 is the left sample 5 ms in. At 44100 Hz a fall of 0.5 over 5 ms is about
            // 0.0023 a sample, well inside the 0.01 allowed for one step.
            var fade = host.Audio().LastMix;
            Assert.InRange(fade[0], 0.45f, 0.5f);
            for (int i = 2; i < fade.Length; i += 2) Assert.True(fade[i] <= fade[i - 2] && fade[i - 2] - fade[i] < 0.01f);
            Assert.Equal(0f, fade[2 * Rate / 200]);
            host.Frame();
            Assert.Equal(0f, host.Audio().Levels.Peak);
        }
    }

    [Fact]
    public void Pitch_resamples_the_clip_forward_backward_or_holds_it()
    {
        // A ramp clip: the mixed value is the cursor position, so direction and speed show in the output.
        var (host, src) = HostWithSource(Ramp("ramp", 44100), s => s.Loop = true);
        using (host)
        {
            src.Play();
            host.Frame(0.1);
            float t1 = src.Time;
            Assert.Equal(0.1f, t1, 0.001f);
            // Index 0 is the first left sample of the frame and ^2 the last left one, so comparing
            // the two gives the direction of play.
            var mix = host.Audio().LastMix;
            Assert.True(mix[^2] > mix[0], "ramp should rise at pitch 1");

            // The position moves by pitch times real time. From 0.1 s, a 0.1 s frame at pitch 2
            // leads to 0.3 s, and the next one at pitch -1 goes back to 0.2 s, which is t1 + 0.1.
            src.Pitch = 2f;
            host.Frame(0.1);
            Assert.Equal(t1 + 0.2f, src.Time, 0.001f);

            src.Pitch = -1f;
            host.Frame(0.1);
            Assert.Equal(t1 + 0.1f, src.Time, 0.001f);
            mix = host.Audio().LastMix;
            Assert.True(mix[^2] < mix[0], "ramp should fall backwards");

            // Pitch 0 freezes the position without stopping the source. It must be mixed as
            // silence and not as the steady level of the sample under the position, and Time must
            // stay exactly equal, so no tolerance is given.
            src.Pitch = 0f;
            float held = src.Time;
            host.Frame(0.1);
            Assert.Equal(held, src.Time);
            Assert.True(src.IsPlaying);
            Assert.Equal(0f, host.Audio().Levels.Peak);
        }
    }

    /// <summary>
    /// Pitch is limited to -6 to 6 when it is set. NaN needs a case of its own, since a plain clamp
    /// lets it through, and it becomes the normal pitch 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(9f, 6f)]
    [InlineData(-7f, -6f)]
    [InlineData(float.NaN, 1f)]
    public void Pitch_is_kept_in_range(float set, float expected)
    {
        var (host, src) = HostWithSource(null);
        using (host)
        {
            src.Pitch = set;
            Assert.Equal(expected, src.Pitch);
        }
    }

    [Fact]
    public void One_shots_layer_on_each_other_and_on_the_clip()
    {
        // Shot and bed have different levels so that their sum shows which of them are sounding.
        var shot = Constant("shot", 0.5f, 0.2f);
        var (host, src) = HostWithSource(Constant("bed", 2f, 0.1f));
        using (host)
        {
            src.PlayOneShot(shot);
            host.Frame();
            Assert.Equal(0.2f, host.Audio().Levels.PeakLeft, 0.001f);
            // The second shot is scaled by its own volume, 0.2 * 0.5 = 0.1, and adds to the first
            // instead of replacing it. With the bed's 0.1 the peak is 0.4.
            src.PlayOneShot(shot, 0.5f);
            src.Play();
            host.Frame();
            Assert.Equal(0.2f + 0.1f + 0.1f, host.Audio().Levels.PeakLeft, 0.001f);
            Assert.True(src.IsPlaying);

            host.RunFor(0.6); // both shots are over; the clip goes on
            Assert.Equal(0.1f, host.Audio().Levels.PeakLeft, 0.001f);
            Assert.Empty(src.OneShots);
            // With the clip stopped and the earlier shots gone, only the new one-shot can make
            // IsPlaying true.
            src.Stop();
            src.PlayOneShot(shot);
            Assert.True(src.IsPlaying, "a one-shot alone counts as playing");
        }
    }

    [Fact]
    public void Play_restarts_a_playing_source_and_time_can_be_set_before_playing()
    {
        var (host, src) = HostWithSource(Constant("c", 1f));
        using (host)
        {
            src.Play();
            host.RunFor(0.5);
            // Play on a source that is already playing goes back to the start, while Play on a
            // stopped source keeps the Time set beforehand. Starting at 0.75 s of a 1 s clip
            // leaves 0.25 s, so it still plays after 0.2 s and is over after 0.3 s.
            src.Play();
            Assert.Equal(0f, src.Time);
            src.Stop();
            src.Time = 0.75f;
            src.Play();
            host.RunFor(0.2);
            Assert.True(src.IsPlaying);
            host.RunFor(0.1);
            Assert.False(src.IsPlaying);
        }
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_continues()
    {
        var (host, src) = HostWithSource(Constant("c", 1f));
        using (host)
        {
            src.Play();
            host.RunFor(0.5);
            src.Pause();
            Assert.False(src.IsPlaying);
            // The pause is longer than the whole clip, so a position that crept on would show.
            // Half a second is left after UnPause: still playing at 0.45 s, over at 0.55 s.
            host.RunFor(3);
            Assert.Equal(0f, host.Audio().Levels.Peak);
            Assert.Equal(0.5f, src.Time, 0.001f);
            src.UnPause();
            host.RunFor(0.45);
            Assert.True(src.IsPlaying);
            host.RunFor(0.1);
            Assert.False(src.IsPlaying);
        }
    }

    [Fact]
    public void Play_delayed_waits_in_real_time_before_sounding()
    {
        var (host, src) = HostWithSource(Constant("c", 0.5f));
        using (host)
        {
            // The 0.5 s delay comes before the 0.5 s clip, so the end is at 1.0 s. The checks fall
            // at 0.4 s (waiting, silent), 0.6 s (sounding) and 1.05 s (over).
            src.PlayDelayed(0.5f);
            host.RunFor(0.4);
            Assert.True(src.IsPlaying, "a scheduled source counts as playing");
            Assert.Equal(0f, host.Audio().Levels.Peak);
            host.RunFor(0.2);
            Assert.True(host.Audio().Levels.Peak > 0.4f);
            host.RunFor(0.45);
            Assert.False(src.IsPlaying);
        }
    }

    [Fact]
    public void Audio_runs_in_real_time_when_the_game_is_paused_by_time_scale()
    {
        var (host, src) = HostWithSource(Constant("c", 1f));
        using (host)
        {
            // If audio followed game time, the clip would never end at scale 0. GameTime staying
            // at 0 proves that the scale was in force for the whole run.
            Time.TimeScale = 0f;
            src.Play();
            host.RunFor(1.1);
            Assert.False(src.IsPlaying);
            Assert.Equal(0f, Time.GameTime);
        }
    }

    [Fact]
    public void Listener_pause_holds_sources_except_those_that_ignore_it()
    {
        AudioSource? menu = null;
        var (host, game) = HostWithSource(Constant("game", 1f, 0.3f));
        using (host)
        {
            menu = new GameObject("Menu").AddComponent<AudioSource>();
            menu.Clip = Constant("menu", 1f, 0.2f);
            // The menu plays at 0.2 and the game at 0.3, so a peak of 0.2 means the menu alone and
            // 0.5 means both.
            menu.IgnoreListenerPause = true;
            game.Play();
            menu.Play();
            // The pause is set before any frame has run, so the held source must still be at
            // exactly 0 afterwards, although Play was called on it.
            AudioListener.Pause = true;
            host.RunFor(0.5);
            Assert.Equal(0.2f, host.Audio().Levels.PeakLeft, 0.001f);
            Assert.Equal(0f, game.Time);
            Assert.Equal(0.5f, menu.Time, 0.001f);
            AudioListener.Pause = false;
            host.Frame();
            Assert.Equal(0.5f, host.Audio().Levels.PeakLeft, 0.001f);
        }
    }

    [Fact]
    public void Changing_the_clip_stops_the_source()
    {
        var (host, src) = HostWithSource(Constant("a", 1f), s => s.Loop = true);
        using (host)
        {
            src.Play();
            host.Frame();
            // Assigning a different clip stops even a looping source, and the new clip does not
            // start by itself: it needs its own Play.
            src.Clip = Constant("b", 1f);
            Assert.False(src.IsPlaying);
            src.Clip = src.Clip; // same clip: nothing happens
            src.Play();
            Assert.True(src.IsPlaying);
        }
    }

    [Fact]
    public void Play_on_awake_starts_the_source_whenever_it_is_enabled()
    {
        AudioSource? auto = null, manual = null;
        using var host = new EngineHost().WithScene(_ =>
        {
            auto = new GameObject("Ambience").AddComponent<AudioSource>();
            auto.Clip = Constant("wind", 1f);
            auto.Loop = true;
            auto.PlayOnAwake = true;
            manual = new GameObject("Crash").AddComponent<AudioSource>();
            manual.Clip = Constant("crash", 1f);
        });
        // No frame has been run by the test, so the source must be started by the time WithScene
        // returns. The log then holds that one start and nothing for the source without
        // PlayOnAwake.
        Assert.True(auto!.IsPlaying);
        Assert.False(manual!.IsPlaying);
        Assert.Equal(["wind"], host.Audio().PlayLog.Select(r => r.Clip));

        // Switching off the object and disabling just the component are two separate ways to stop
        // the source, and undoing either must start it again through PlayOnAwake.
        auto.GameObject.SetActive(false);
        Assert.False(auto.IsPlaying);
        auto.GameObject.SetActive(true);
        Assert.True(auto.IsPlaying);
        auto.Enabled = false;
        Assert.False(auto.IsPlaying);
        auto.Enabled = true;
        Assert.True(auto.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_the_object_stops_its_sources()
    {
        AudioSource? child = null, other = null;
        using var host = new EngineHost().WithScene(_ =>
        {
            var car = new GameObject("Car");
            child = new GameObject("Engine").AddComponent<AudioSource>();
            child.Transform.SetParent(car.Transform);
            child.Clip = Constant("engine", 1f);
            child.Loop = true;
            other = new GameObject("Horn").AddComponent<AudioSource>();
            other.Clip = Constant("horn", 1f);
            other.Loop = true;
        });
        child!.Play();
        other!.Play();
        // The child itself stays switched on; it stops because an inactive parent makes everything
        // below it inactive.
        child.Transform.Parent!.GameObject.SetActive(false);
        Assert.False(child.IsPlaying);
        child.Play(); // inactive: refused, with one warning
        child.Play();
        Assert.False(child.IsPlaying);
        Assert.Single(host.Lines, l => l.Message.StartsWith("Can not play a disabled audio source", StringComparison.Ordinal));

        // The horn loops, so it would sound on for ever if destroying its object did not stop it
        // and take it out of Sources. A further frame is run before the peak is read, because a
        // stopped sound still fades out in the next mix.
        EngineObject.Destroy(other.GameObject);
        host.Frame();
        Assert.True(other.IsDestroyed);
        Assert.DoesNotContain(other, host.Audio().Sources);
        host.Frame();
        Assert.Equal(0f, host.Audio().Levels.Peak);
    }

    [Fact]
    public void Destroying_just_the_source_component_unregisters_it()
    {
        var (host, src) = HostWithSource(Constant("c", 1f), s => s.Loop = true);
        using (host)
        {
            src.Play();
            // The game object lives on, so removal from Sources has to follow from the component's
            // own destruction, which has taken effect once the next frame has run.
            EngineObject.Destroy(src);
            host.Frame();
            Assert.Empty(host.Audio().Sources);
            // What it played fades out in the next mix; after that nothing is heard of it.
            host.Frames(2);
            Assert.Equal(0f, host.Audio().Levels.Peak);
        }
    }

    [Fact]
    public void The_play_log_names_clip_source_and_real_time()
    {
        var success = SoundBank.SuccessJingle();
        var (host, src) = HostWithSource(success);
        using (host)
        {
            // At half time scale one real second is only 0.5 s of game time, so a logged time of 1
            // shows that the log uses real time. Frame 60 follows from the host's 60 frames a
            // second.
            Time.TimeScale = 0.5f;
            host.RunFor(1);
            src.Play();
            src.PlayOneShot(SoundBank.UiClick());
            // Entries are added when the play call is made, so the log can be read without running
            // another frame.
            var log = host.Audio().PlayLog;
            Assert.Equal(2, log.Count);
            Assert.Equal(("SuccessJingle", "Speaker", false), (log[0].Clip, log[0].Source, log[0].OneShot));
            Assert.Equal(1f, log[0].Time, 0.001f);
            Assert.Equal(60, log[0].Frame);
            Assert.True(log[1].OneShot);
            Assert.True(host.Audio().HasPlayed("SuccessJingle"));
            Assert.False(host.Audio().HasPlayed("FailureSound"));
            host.Audio().ClearPlayLog();
            Assert.Empty(host.Audio().PlayLog);
        }
    }

    [Fact]
    public void Play_clip_at_point_cleans_up_after_itself()
    {
        using var host = new EngineHost().WithScene(_ => { });
        var src = AudioSource.PlayClipAtPoint(Constant("boom", 0.3f), new Vector3(2, 0, 0));
        Assert.NotNull(src);
        Assert.Equal(1f, src!.SpatialBlend);
        // The helper object must outlive its 0.3 s clip and then go without being destroyed by the
        // caller: alive at 0.2 s, destroyed by 0.4 s.
        host.RunFor(0.2);
        Assert.False(src.GameObject.IsDestroyed);
        host.RunFor(0.2);
        Assert.True(src.GameObject.IsDestroyed);
    }

    [Fact]
    public void Beyond_the_voice_limit_the_least_important_voices_are_not_heard()
    {
        using var host = new EngineHost().Mixing().WithScene(_ => { });
        var sources = new List<AudioSource>();
        // Four sources more than the limit are started: 4 with priority 200 and exactly
        // MaxAudibleVoices with priority 100.
        for (int i = 0; i < AudioSystem.MaxAudibleVoices + 4; i++)
        {
            var s = new GameObject("S" + i).AddComponent<AudioSource>();
            s.Clip = Constant("c" + i, 1f, 0.01f);
            s.Priority = i < 4 ? 200 : 100;
            s.Play();
            sources.Add(s);
        }
        host.Frame();
        Assert.Equal(AudioSystem.MaxAudibleVoices, host.Audio().AudibleVoices);
        // Each voice adds 0.01, so the peak counts the voices heard: one too many or too few would
        // miss by ten times the tolerance.
        Assert.Equal(0.01f * AudioSystem.MaxAudibleVoices, host.Audio().Levels.PeakLeft, 0.001f);
        // The culled ones still move on with time.
        Assert.All(sources, s => Assert.Equal(1f / 60f, s.Time, 0.001f));
    }

    [Fact]
    public void Headless_with_no_one_listening_sources_play_through_without_being_mixed()
    {
        // Unlike the voice limit test, this host is built without Mixing(), so the sources must
        // advance, end and be logged without any samples being produced.
        using var host = new EngineHost().WithScene(_ =>
        {
            var s = new GameObject("Speaker").AddComponent<AudioSource>();
            s.Clip = Constant("Short", 0.5f);
            s.PlayOnAwake = true;
        });
        var source = EngineObject.FindObjectOfType<AudioSource>()!;
        host.RunFor(0.4);
        Assert.True(source.IsPlaying);
        // The tolerance of 0.02 s is a little more than one frame of 1/60 s.
        Assert.Equal(0.4f, source.Time, 0.02f);
        host.RunFor(0.2);
        Assert.False(source.IsPlaying);
        Assert.True(host.Audio().HasPlayed("Short"));
        // No samples were made.
        Assert.Equal(0, host.Audio().MixedFrames);
        Assert.Equal(0, host.Audio().LastMix.Length);
    }
}
