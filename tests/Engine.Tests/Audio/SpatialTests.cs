/*
 * Places a source and a listener in a scene and checks the left and right peaks that result from
 * distance, direction, blend and volume, and then how the mixer smooths and limits the sum. Scene
 * builds the common case, a looping clip of constant level 0.5, so each expected peak is 0.5 times
 * the gain under test. A new gain is reached by a ramp across one frame, so the tests run two
 * frames before they read a settled level. Listener volume, master volume and the limiter act on
 * the whole mix, after the gains of the single sources.
 */
using Engine.Tests.Support;
using static Engine.Tests.Audio.AudioTestKit;

namespace Engine.Tests.Audio;

public class SpatialTests
{
    /// <summary>
    /// The setup callback runs after the clip and loop are set and before Play, so a test can
    /// override any source setting. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (EngineHost Host, AudioSource Source, AudioListener Ears) Scene(Action<AudioSource> setup)
    {
        // Both are filled in by the scene callback, which has to run before WithScene returns,
        // since Play is called on the source right after it.
        AudioSource? src = null;
        AudioListener? ears = null;
        var host = new EngineHost().Mixing().WithScene(_ =>
        {
            ears = new GameObject("Camera").AddComponent<AudioListener>();
            src = new GameObject("Car").AddComponent<AudioSource>();
            src.Clip = Constant("hum", 1f, 0.5f);
            src.Loop = true;
            setup(src);
        });
        src!.Play();
        return (host, src, ears!);
    }

    /// <summary>
    /// Logarithmic gain is MinDistance / distance, so 2 / 8 = 0.25. It is 1 inside MinDistance and
    /// stops falling at MaxDistance, which is why 100 m gives the same 2 / 20 = 0.1 as 20 m. Linear
    /// gain falls evenly to zero between the two: at 11 m it is (20 - 11) / (20 - 2) = 0.5.
    /// </summary>
    [Theory]
    // rolloff, distance, expected gain (MinDistance 2, MaxDistance 20)
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    public void Three_d_sources_fade_with_distance(AudioRolloffMode mode, float distance, float gain)
    {
        var (host, src, ears) = Scene(s =>
        {
            s.SpatialBlend = 1f;
            s.RolloffMode = mode;
            s.MinDistance = 2f;
            s.MaxDistance = 20f;
        });
        using (host)
        {
            ears.Transform.Position = new Vector3(3, 1, -4);
            // The offset has no sideways part, so panning cannot disturb the distance check. At
            // distance 0 source and listener coincide and there is no direction at all; the sound
            // must then be centred at full gain.
            src.Transform.Position = ears.Transform.Position + Vector3.Normalize(new Vector3(0, 1, 1)) * distance;
            host.Frame();
            host.Frame(); // the second frame is past the gain ramp from wherever the source started
            var l = host.Audio().Levels;
            Assert.Equal(0.5f * gain, l.PeakLeft, 0.002f);
            Assert.Equal(l.PeakLeft, l.PeakRight, 0.002f); // straight ahead and up: centred
        }
    }

    /// <summary>
    /// The pan is how far the unit direction to the source points to the listener's right. Only the
    /// far channel is lowered, by that amount: at 45 degrees the pan is 0.7071, so left gets 1 -
    /// 0.7071 = 0.2929 and right stays at 1. Ahead and behind both have pan 0 and sound the same.
    /// </summary>
    [Theory]
    // listener yaw (degrees), source offset from the listener, expected left and right gain
    [InlineData(0f, 1f, 0f, 0f, 1f)]      // to the right
    [InlineData(0f, -1f, 0f, 1f, 0f)]     // to the left
    [InlineData(0f, 0f, 1f, 1f, 1f)]      // ahead
    [InlineData(0f, 0f, -1f, 1f, 1f)]     // behind
    [InlineData(0f, 1f, 1f, 0.2929f, 1f)] // ahead-right, 45 degrees
    [InlineData(90f, 0f, -1f, 0f, 1f)]    // turned to face +X, the -Z side is on the right
    [InlineData(90f, 1f, 0f, 1f, 1f)]     // and +X is ahead
    public void Three_d_sources_pan_by_the_listeners_right_side(float yaw, float x, float z, float left, float right)
    {
        // A MinDistance of 10 keeps the distance gain at 1 for these offsets of at most 1.42 m,
        // leaving pan as the only influence.
        var (host, src, ears) = Scene(s => { s.SpatialBlend = 1f; s.MinDistance = 10f; });
        using (host)
        {
            ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            src.Transform.Position = new Vector3(x, 0, z);
            host.Frames(2);
            var l = host.Audio().Levels;
            Assert.Equal(0.5f * left, l.PeakLeft, 0.002f);
            Assert.Equal(0.5f * right, l.PeakRight, 0.002f);
        }
    }

    /// <summary>
    /// Gain and pan are each interpolated by the blend before they are combined. At 0.5 the gain
    /// lies halfway between 1 and 0.25, which is 0.625, and the pan halfway between 0 and +1, so
    /// left is 0.625 * 0.5. At blend 1 PanStereo has no effect.
    /// </summary>
    [Theory]
    // spatial blend, stereo pan: a source 8 m away on the right, MinDistance 2 (3D gain 0.25, pan +1)
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0f, -0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0f, 0.625f * 0.5f, 0.625f)]
    [InlineData(1f, -1f, 0f, 0.25f)]
    public void Spatial_blend_mixes_the_two_d_and_three_d_rules(float blend, float pan, float left, float right)
    {
        var (host, src, _) = Scene(s => { s.SpatialBlend = blend; s.PanStereo = pan; s.MinDistance = 2f; });
        using (host)
        {
            src.Transform.Position = new Vector3(8, 0, 0);
            host.Frames(2);
            var l = host.Audio().Levels;
            Assert.Equal(0.5f * left, l.PeakLeft, 0.002f);
            Assert.Equal(0.5f * right, l.PeakRight, 0.002f);
        }
    }

    [Fact]
    public void Without_a_listener_the_origin_hears()
    {
        using var host = new EngineHost().Mixing().WithScene(_ => { });
        var src = new GameObject("Car").AddComponent<AudioSource>();
        src.Clip = Constant("hum", 1f);
        src.SpatialBlend = 1f;
        // Four metres to the left of the origin gives 0.25 with the source's default rolloff, and
        // the right channel gets nothing.
        src.Transform.Position = new Vector3(-4, 0, 0);
        src.Play();
        host.Frames(2);
        Assert.Equal((0.5f * 0.25f, 0f), (host.Audio().Levels.PeakLeft, host.Audio().Levels.PeakRight));
    }

    [Fact]
    public void The_most_recently_enabled_listener_hears()
    {
        var (host, src, first) = Scene(s => { s.SpatialBlend = 1f; });
        using (host)
        {
            // A listener takes over as soon as it is enabled, with no frame in between. Once it is
            // switched off, the first one, which was enabled all along, takes over again.
            var second = new GameObject("Camera2").AddComponent<AudioListener>();
            second.Transform.Position = new Vector3(100, 0, 0);
            Assert.Same(second, host.Audio().ActiveListener);
            second.GameObject.SetActive(false);
            Assert.Same(first, host.Audio().ActiveListener);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 0.5f)]
    [InlineData(7f, 0.5f)]  // kept to 1
    [InlineData(-1f, 0f)]
    public void Listener_volume_scales_the_whole_mix(float volume, float peak)
    {
        var (host, _, _) = Scene(_ => { });
        using (host)
        {
            // Volume is static and is kept to 0 to 1 when it is set, so 7 reads back as 1 and
            // mixes as 1.
            AudioListener.Volume = volume;
            host.Frames(2);
            Assert.Equal(peak, host.Audio().Levels.Peak, 0.002f);
            Assert.Equal(Math.Clamp(volume, 0f, 1f), AudioListener.Volume);
        }
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]      // a muted listener stays silent at any master volume
    [InlineData(0.5f, 0.5f, 0.125f)]
    [InlineData(1f, 3f, 0.5f)]    // kept to 1
    public void Master_volume_scales_the_mix_on_top_of_the_listener(float listener, float master, float peak)
    {
        var (host, _, _) = Scene(_ => { });
        using (host)
        {
            // The two volumes multiply: 0.5 * 0.5 on the clip's 0.5 gives 0.125. Neither can lift
            // the mix above its own level, as a master of 3 counts as 1.
            AudioListener.Volume = listener;
            AudioListener.MasterVolume = master;
            host.Frames(2);
            Assert.Equal(peak, host.Audio().Levels.Peak, 0.002f);
        }
    }

    [Fact]
    public void Mute_and_volume_ramp_within_a_frame_instead_of_stepping()
    {
        var (host, src, _) = Scene(_ => { });
        using (host)
        {
            // This frame settles the gain at full level, so the ramp in the next mix has a known
            // start of 0.5. Its middle must then lie near 0.25.
            host.Frame();
            src.Volume = 0f;
            host.Frame();
            var mix = host.Audio().LastMix;
            Assert.Equal(0.5f, mix[0], 0.01f);      // starts where the last frame ended
            Assert.True(mix[^2] < 0.01f);           // ends at the new volume
            Assert.True(mix[mix.Length / 2] is > 0.2f and < 0.3f);
            // Volume goes back to 1 together with the mute, so silence can only come from Mute,
            // and a muted source still counts as playing.
            src.Volume = 1f;
            src.Mute = true;
            host.Frames(2);
            Assert.Equal(0f, host.Audio().Levels.Peak);
            Assert.True(src.IsPlaying);
        }
    }

    [Fact]
    public void A_loud_mix_is_limited_below_full_scale()
    {
        using var host = new EngineHost().Mixing().WithScene(_ => { });
        // Six clips of 0.9 add up to 5.4, far above full scale. The lower bound of 0.85 makes sure
        // that the limiter does not push the mix down further than it has to.
        for (int i = 0; i < 6; i++)
        {
            var s = new GameObject("S" + i).AddComponent<AudioSource>();
            s.Clip = Constant("c", 1f, 0.9f);
            s.Play();
        }
        host.Frame();
        var peak = host.Audio().Levels.Peak;
        Assert.InRange(peak, 0.85f, AudioSystem.LimiterCeiling);
        Assert.Equal(0.5f, AudioMixer.SoftClip(0.5f)); // quiet signals pass untouched
        Assert.True(AudioMixer.SoftClip(-10f) > -1f);
    }

    [Fact]
    public void Two_loud_sounds_at_once_keep_their_wave_and_the_gain_comes_back_after_them()
    {
        // Two copies of a loud tone started together, as two sources playing one crash would: 1.6 at the crests.
        var tone = new float[Rate / 2];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.8f * MathF.Sin(2 * MathF.PI * 220 * i / Rate);
        var clip = AudioClip.Create("tone", tone, 1, Rate);
        using var host = new EngineHost().Mixing().WithScene(_ => { });
        for (int i = 0; i < 2; i++)
        {
            var s = new GameObject("S" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Play();
        }
        // Sixty frames give one second of left samples. Clip and mix share the same rate and the
        // play starts with the first sample, so mono[i] lines up with tone[i].
        var mono = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            host.Frame();
            var mix = host.Audio().LastMix;
            for (int i = 0; i < mix.Length; i += 2) mono.Add(mix[i]);
        }
        // Never near full scale, and past the first crest (where the limiter cuts in) no flat tops: what comes out is
        // the two tones scaled by a gain that moves smoothly.
        float loudest = mono.Max(MathF.Abs);
        Assert.InRange(loudest, 0.8f, AudioSystem.LimiterCeiling);
        // The first 10 ms are left out, because there the limiter is still pulling the gain down.
        int settled = Rate / 100;
        float last = float.NaN, worstStep = 0f;
        for (int i = settled; i < tone.Length; i++)
        {
            float input = 2 * tone[i];
            // Near a zero crossing the division would blow up small errors, so those samples are
            // skipped. Resetting last to NaN keeps the gains on either side of the gap from being
            // compared as if they were neighbours.
            if (MathF.Abs(input) < 0.2f) { last = float.NaN; continue; }
            float gain = mono[i] / input;
            if (!float.IsNaN(last)) worstStep = MathF.Max(worstStep, MathF.Abs(gain - last));
            last = gain;
        }
        Assert.True(worstStep < 0.01f, $"the gain jumps by {worstStep} from one sample to the next");
        // The tone is over after half a second; within the next half the limiter has let go.
        Assert.InRange(host.Audio().LimiterGain, 0.95f, 1f);
    }
}
