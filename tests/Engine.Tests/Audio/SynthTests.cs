/*
 * Checks the synthesiser's building blocks, the ready-made sounds of SoundBank and the reading and
 * writing of clips, all on sample arrays without an engine host. The ready-made sounds are listed
 * by name in BuilderTable, which feeds two theories: one for level and repeatability, one for how
 * a sound loops or ends. The other tests use inputs with a known answer, such as buffers of ones,
 * pure tones or a handful of samples, and compare the output with values worked out by hand.
 */
namespace Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = AudioSynth.DefaultSampleRate;

    /// <summary>
    /// This is a property and not an initialised field, because static initialisers run in the
    /// order they are written and BuilderTable, declared below, would still be null.
    /// </summary>
    public static TheoryData<string> Builders => new(BuilderTable.Keys);

    /// <summary>
    /// Each key must equal the name of the clip it builds, which the first theory checks. A builder
    /// with optional parameters, such as EngineLoop, needs a lambda, since a method group does not
    /// fill in the defaults.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> BuilderTable = new()
    {
        ["EngineLoop"] = () => SoundBank.EngineLoop(),
        ["EngineStart"] = () => SoundBank.EngineStart(),
        ["ReverseAlarm"] = SoundBank.ReverseAlarm,
        ["TyreSkid"] = () => SoundBank.TyreSkid(),
        ["Crash"] = () => SoundBank.Crash(),
        ["CollisionAlarm"] = SoundBank.CollisionAlarm,
        ["SeatBeltChime"] = SoundBank.SeatBeltChime,
        ["UiClick"] = () => SoundBank.UiClick(),
        ["ButtonBeep"] = () => SoundBank.ButtonBeep(),
        ["CountdownTick"] = SoundBank.CountdownTick,
        ["SuccessJingle"] = SoundBank.SuccessJingle,
        ["FailureSound"] = SoundBank.FailureSound,
        ["AmbientCity"] = () => SoundBank.AmbientCity(),
        ["AmbientWind"] = () => SoundBank.AmbientWind(),
        ["AmbientSea"] = () => SoundBank.AmbientSea(),
        ["MenuMusic"] = () => SoundBank.MenuMusic(),
    };

    /// <summary>
    /// Sounds named here are tested for a clean wrap and the others for a quiet end, so a new
    /// looping sound has to be added both here and in the table.
    /// </summary>
    private static readonly string[] Loops = ["EngineLoop", "ReverseAlarm", "TyreSkid", "AmbientCity", "AmbientWind", "AmbientSea", "MenuMusic"];

    [Theory]
    [MemberData(nameof(Builders))]
    public void Built_sounds_are_audible_unclipped_named_and_repeatable(string name)
    {
        var clip = BuilderTable[name]();
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.02f, 10f);
        Assert.InRange(clip.Peak(), 0.3f, 0.98f);
        Assert.True(clip.Rms() > 0.02f, $"{name} is nearly silent (RMS {clip.Rms()})");
        Assert.All(clip.Data, s => Assert.True(float.IsFinite(s)));
        // A second build must give the very same samples, so any noise in a sound has to come from
        // a fixed seed.
        Assert.Equal(clip.Data, BuilderTable[name]().Data);
    }

    [Theory]
    [MemberData(nameof(Builders))]
    public void Loops_wrap_without_a_jump_and_one_shots_end_quietly(string name)
    {
        var d = BuilderTable[name]().Data;
        var diffs = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) diffs[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(diffs);
        // The 99th percentile is the yardstick for a normal step between samples. Taking the
        // largest step instead would let a single sharp jump inside the clip excuse a click at the
        // seam.
        float typical = diffs[(int)(diffs.Length * 0.99)];
        if (Loops.Contains(name))
        {
            // This is the step heard when playback goes from the last sample back to the first.
            // The extra 1e-4 leaves room for clips whose normal steps are close to zero.
            float wrap = MathF.Abs(d[0] - d[^1]);
            Assert.True(wrap <= typical * 1.5f + 1e-4f, $"{name}: wrap jump {wrap} vs 99th percentile step {typical}");
            // No gap either: the level around the seam matches the clip's level.
            int w = Rate / 50;
            // The last 20 ms followed by the first 20 ms is what the ear gets across the seam.
            // ReverseAlarm is held only to the jump check.
            var seam = d[^w..].Concat(d[..w]).ToArray();
            float seamRms = MathF.Sqrt(seam.Average(x => x * x)), rms = MathF.Sqrt(d.Average(x => x * x));
            if (name != "ReverseAlarm") Assert.InRange(seamRms, rms * 0.25f, rms * 4f);
        }
        else
        {
            Assert.True(MathF.Abs(d[^1]) < 0.02f, $"{name} ends on {d[^1]}, which clicks");
        }
    }

    [Fact]
    public void Engine_loop_holds_whole_crank_cycles_so_it_is_periodic()
    {
        // The test takes a crank cycle as two firings, so 40 firings a second make 20 cycles of
        // Rate / 20 samples each.
        var clip = SoundBank.EngineLoop(firingHz: 40f, seconds: 1f);
        int cycle = Rate / 20;
        Assert.Equal(Rate, clip.Samples); // 20 crank cycles
        var d = clip.Data;
        // The harmonic layer repeats every cycle; only the looped noise differs, so cycles correlate strongly.
        double dot = 0, a2 = 0, b2 = 0;
        // This is a normalised correlation of five cycles with the cycles right after them: 1
        // means identical and about 0 means unrelated, whatever the loudness.
        for (int i = 0; i < cycle * 5; i++) { dot += d[i] * d[i + cycle]; a2 += d[i] * d[i]; b2 += d[i + cycle] * d[i + cycle]; }
        Assert.True(dot / Math.Sqrt(a2 * b2) > 0.6, "engine cycles don't repeat");
    }

    [Fact]
    public void Noise_colours_are_not_silence_and_darken_from_white_to_brown()
    {
        // The size of the steps between samples is divided by the size of the signal, so loudness
        // cancels out. Independent samples, as in white noise, give about 1.41, and the value
        // falls as high frequencies fade.
        float Roughness(float[] b)
        {
            double diff = 0, sig = 0;
            for (int i = 1; i < b.Length; i++) { diff += (b[i] - b[i - 1]) * (b[i] - b[i - 1]); sig += b[i] * b[i]; }
            return (float)Math.Sqrt(diff / sig);
        }
        var white = AudioSynth.Noise(NoiseColor.White, 1f);
        var pink = AudioSynth.Noise(NoiseColor.Pink, 1f);
        var brown = AudioSynth.Noise(NoiseColor.Brown, 1f);
        foreach (var b in new[] { white, pink, brown })
        {
            float rms = MathF.Sqrt(b.Average(x => x * x));
            Assert.InRange(rms, 0.05f, 1f);
            // The mean must stay well below the RMS, or the noise would be mostly a constant
            // offset.
            Assert.InRange(MathF.Abs(b.Average()), 0f, rms * 0.5f);
        }
        Assert.True(Roughness(white) > Roughness(pink) * 1.5f);
        Assert.True(Roughness(pink) > Roughness(brown) * 1.5f);
        Assert.NotEqual(white, AudioSynth.Noise(NoiseColor.White, 1f, seed: 2));
    }

    [Theory]
    // time, expected level for Adsr(0.1, 0.1, 0.5, 0.2) over a 1 s sound
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1.0f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.25f)]
    [InlineData(0.999f, 0.0f)]
    public void Adsr_envelope_shapes_the_amplitude(float t, float expected)
    {
        // On a buffer of ones the output is the envelope itself. The level rises to 1 by 0.1 s,
        // falls to 0.5 by 0.2 s, holds, and is released over the last 0.2 s of the buffer: 0.9 s
        // is halfway through that release, so 0.25.
        var buf = new float[Rate];
        Array.Fill(buf, 1f);
        AudioSynth.Envelope(buf, new Adsr(0.1f, 0.1f, 0.5f, 0.2f));
        Assert.Equal(expected, buf[(int)(t * Rate)], 0.01f);
    }

    [Fact]
    public void Decay_halves_every_time_constant_times_ln2()
    {
        var buf = new float[Rate];
        Array.Fill(buf, 1f);
        // The level follows exp(-t / 0.1): about 0.368 after 0.1 s and 0.0067 after 0.5 s, so it
        // halves about every 0.069 s.
        AudioSynth.Decay(buf, 0.1f);
        Assert.Equal(MathF.Exp(-1f), buf[Rate / 10], 0.01f);
        Assert.Equal(MathF.Exp(-5f), buf[Rate / 2], 0.001f);
    }

    [Theory]
    [InlineData(100f, 8000f)]
    [InlineData(200f, 5000f)]
    public void One_pole_filters_keep_their_band(float low, float high)
    {
        float Rms(float[] b) => MathF.Sqrt(b.Skip(Rate / 10).Average(x => x * x)); // after the filter settles
        // Each call gets a freshly made tone, so the results hold even if a filter works in place.
        // With the cut-off at 1000 Hz, a one-pole low-pass keeps about 0.98 of a 200 Hz tone and
        // about 0.2 of a 5000 Hz one.
        float lowThroughLp = Rms(AudioSynth.LowPass(AudioSynth.Tone(Waveform.Sine, low, 0.5f), 1000f));
        float highThroughLp = Rms(AudioSynth.LowPass(AudioSynth.Tone(Waveform.Sine, high, 0.5f), 1000f));
        float lowThroughHp = Rms(AudioSynth.HighPass(AudioSynth.Tone(Waveform.Sine, low, 0.5f), 1000f));
        float highThroughHp = Rms(AudioSynth.HighPass(AudioSynth.Tone(Waveform.Sine, high, 0.5f), 1000f));
        Assert.InRange(lowThroughLp, 0.6f, 0.71f);  // a sine's RMS is 0.707
        Assert.True(highThroughLp < lowThroughLp * 0.3f);
        Assert.True(lowThroughHp < highThroughHp * 0.3f);
        Assert.InRange(highThroughHp, 0.6f, 0.71f);
    }

    [Theory]
    [InlineData(Waveform.Sine, 200f, 800f)]
    [InlineData(Waveform.Square, 300f, 150f)]
    [InlineData(Waveform.Saw, 440f, 440f)]
    [InlineData(Waveform.Triangle, 100f, 1000f)]
    public void Sweeps_glide_between_their_frequencies(Waveform wave, float from, float to)
    {
        var buf = AudioSynth.Sweep(wave, from, to, 2f);
        // Rising zero crossings in the first and last 50 ms give the frequency there.
        float Hz(int start) { int c = 0; for (int i = start + 1; i < start + Rate / 20; i++) if (buf[i - 1] < 0 && buf[i] >= 0) c++; return c * 20f; }
        Assert.InRange(Hz(0), from * 0.85f - 20f, from * 1.15f + 20f);
        Assert.InRange(Hz(buf.Length - Rate / 20 - 1), to * 0.85f - 20f, to * 1.15f + 20f);
        Assert.InRange(buf.Max(), 0.9f, 1.1f);
    }

    [Fact]
    public void Loopable_removes_the_click_of_a_cut_tone()
    {
        // 10.75 cycles: the raw buffer jumps from the bottom of a cycle back to zero.
        var tone = AudioSynth.Mix(AudioSynth.Tone(Waveform.Sine, 107.5f, 0.1f), AudioSynth.Noise(NoiseColor.Brown, 0.1f, 0.2f));
        float rawJump = MathF.Abs(tone[0] - tone[^1]);
        // Loopable blends 0.02 s of the tone into itself, so the result is shorter by exactly that
        // overlap.
        var loop = AudioSynth.Loopable(tone, 0.02f);
        Assert.Equal(tone.Length - (int)(0.02f * Rate), loop.Length);
        float loopJump = MathF.Abs(loop[0] - loop[^1]);
        // A sine changes by at most 2 * pi * f / Rate from one sample to the next. The factor 1.2
        // is a margin, and the 0.05 added below makes room for the noise.
        float step = 2 * MathF.PI * 107.5f / Rate * 1.2f;
        Assert.True(rawJump > 0.5f, $"fixture should click ({rawJump})");
        Assert.True(loopJump < step + 0.05f, $"loop still jumps {loopJump}");
    }

    [Fact]
    public void Wrapped_mixing_carries_a_tail_over_the_loop_end()
    {
        var loop = new float[100];
        // Four samples at offset 98 of 100 overrun the end by two. Scaled by 0.5, the first two
        // land on 98 and 99 and the rest go on at 0 and 1; without wrap the overrun is dropped
        // without an error.
        AudioSynth.MixInto(loop, [1f, 2f, 3f, 4f], 98, 0.5f, wrap: true);
        Assert.Equal([0.5f, 1f], loop[98..]);
        Assert.Equal([1.5f, 2f, 0f], loop[..3]);
        var plain = new float[100];
        AudioSynth.MixInto(plain, [1f, 2f, 3f, 4f], 98);
        Assert.Equal(0f, plain[0]);
    }

    [Fact]
    public void Zero_crossing_trim_gives_a_tone_that_loops_as_is()
    {
        // The start phase puts the first sample off a zero crossing, so there is something to
        // trim.
        var trimmed = AudioSynth.TrimToZeroCrossings(AudioSynth.Sweep(Waveform.Sine, 220f, 220f, 0.2f, 1f, Rate, startPhase: 0.3));
        // The trimmed tone starts at or just above zero and ends just below it, so going from the
        // end to the start is an ordinary rising crossing.
        Assert.True(trimmed[0] >= 0f && trimmed[0] < 0.05f);
        Assert.True(trimmed[^1] < 0f && trimmed[^1] > -0.05f);
    }

    [Fact]
    public void Wav_round_trip_keeps_format_and_samples()
    {
        // Six interleaved values in two channels are three samples per channel, which is what
        // Samples counts. The values 1 and -1 check that full scale survives, and the tolerance
        // covers the rounding of stored samples.
        var data = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var clip = AudioClip.Create("stereo", data, 2, 22050);
        var back = AudioClip.FromWav("back", clip.ToWav());
        Assert.Equal((2, 22050, 3), (back.Channels, back.SampleRate, back.Samples));
        for (int i = 0; i < data.Length; i++) Assert.Equal(data[i], back.Data[i], 1f / 16000f);
    }

    [Fact]
    public void Damaged_wav_files_are_refused()
    {
        var good = SoundBank.UiClick().ToWav();
        // Thirty bytes end inside the header, and the next case has the opening marks but no
        // chunks. Bad input has to surface as a FormatException and not as an index error.
        Assert.Throws<FormatException>(() => AudioClip.FromWav("x", good.AsSpan(0, 30)));
        Assert.Throws<FormatException>(() => AudioClip.FromWav("x", "RIFF\0\0\0\0WAVE"u8));
        // Each kind of damage is done to its own copy, so a refusal can only come from the one
        // field changed.
        var hugeChunk = (byte[])good.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeChunk, 40); // data size far past the end
        Assert.Throws<FormatException>(() => AudioClip.FromWav("x", hugeChunk));
        var sixChannels = (byte[])good.Clone();
        // Offset 22 of a WAV header holds the low byte of the channel count.
        sixChannels[22] = 6;
        Assert.Throws<FormatException>(() => AudioClip.FromWav("x", sixChannels));
    }

    [Fact]
    public void Clip_data_accessors_respect_bounds()
    {
        var clip = AudioClip.Create("c", 4, 1, Rate);
        // Writing past the end keeps what fits and still returns true, so samples 2 and 3 become 1
        // and 2. A negative offset is refused with false, while an impossible channel or sample
        // count in Create throws.
        Assert.True(clip.SetData([1f, 2f, 3f], 2)); // the 3 does not fit
        var read = new float[4];
        Assert.True(clip.GetData(read, 0));
        Assert.Equal([0f, 0f, 1f, 2f], read);
        Assert.False(clip.SetData([1f], -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 10, 3, Rate));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 0, 1, Rate));
    }
}
