namespace Engine;

public enum Waveform { Sine, Square, Saw, Triangle }

public enum NoiseColor
{
    /// <summary>Flat spectrum: hiss.</summary>
    White,
    /// <summary>-3 dB per octave: rain, wind.</summary>
    Pink,
    /// <summary>-6 dB per octave: rumble, surf.</summary>
    Brown,
}

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Envelope level at <paramref name="t"/> seconds into a sound of <paramref name="length"/> seconds (release ends at the end).</summary>
    public float LevelAt(float t, float length)
    {
        if (t < 0f || t > length) return 0f;
        float releaseStart = Math.Max(0f, length - Release);
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        if (Release > 0f && t > releaseStart)
        {
            // Release from wherever the envelope stands when it begins.
            float startLevel = LevelAt(releaseStart, float.MaxValue);
            return startLevel * Math.Max(0f, 1f - (t - releaseStart) / Release);
        }
        return level;
    }
}

/// <summary>
/// Building blocks for sounds made in code: oscillators with pitch sweeps, coloured noise, envelopes,
/// one-pole filters, layering and seamless loops. Buffers are mono float arrays at a given sample rate;
/// every operation that takes a buffer changes it in place and returns it, so calls chain.
/// Noise is seeded, so every build of a sound is identical.
/// </summary>
public static class AudioSynth
{
    public const int DefaultSampleRate = 48000;

    public static int Frames(float seconds, int sampleRate = DefaultSampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    /// <summary>Equal-tempered frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[Frames(seconds, sampleRate)];

    // ---- oscillators ----

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform wave, float hz, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(wave, hz, hz, seconds, amplitude, sampleRate);

    /// <summary>
    /// A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> on an exponential (musical) path.
    /// Square and saw are band-limited at their edges so high notes don't alias into whistles.
    /// </summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate, double startPhase = 0)
    {
        int n = Frames(seconds, sampleRate);
        var buf = new float[n];
        double phase = startPhase - Math.Floor(startPhase);
        double lf = Math.Log(Math.Max(1e-3, fromHz)), lt = Math.Log(Math.Max(1e-3, toHz));
        for (int i = 0; i < n; i++)
        {
            double hz = n > 1 ? Math.Exp(lf + (lt - lf) * i / (n - 1)) : fromHz;
            double dt = Math.Min(0.5, hz / sampleRate);
            buf[i] = amplitude * Oscillator(wave, phase, dt);
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
        }
        return buf;
    }

    /// <summary>One sample of a waveform at <paramref name="phase"/> (cycles, 0..1); <paramref name="dt"/> is the phase step per sample.</summary>
    public static float Oscillator(Waveform wave, double phase, double dt = 0)
    {
        switch (wave)
        {
            case Waveform.Sine: return (float)Math.Sin(2 * Math.PI * phase);
            case Waveform.Triangle: return (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);
            case Waveform.Saw: return (float)(2 * phase - 1 - PolyBlep(phase, dt));
            default:
            {
                double sq = phase < 0.5 ? 1 : -1;
                sq += PolyBlep(phase, dt);
                double p2 = phase + 0.5; if (p2 >= 1) p2 -= 1;
                sq -= PolyBlep(p2, dt);
                return (float)sq;
            }
        }
    }

    // Smooths the step of a saw or square over one sample on each side of the edge.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>
    /// A sum of harmonics of <paramref name="hz"/>: <paramref name="amplitudes"/>[k] is the level of harmonic k + 1.
    /// Frequencies are exact multiples, so a buffer holding whole periods loops without a seam.
    /// </summary>
    public static float[] Harmonics(float hz, float seconds, ReadOnlySpan<float> amplitudes, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        int n = Frames(seconds, sampleRate);
        var buf = new float[n];
        var rng = new Noise32(seed);
        for (int k = 0; k < amplitudes.Length; k++)
        {
            double f = hz * (k + 1);
            if (f >= sampleRate * 0.45 || amplitudes[k] == 0f) continue;
            double phase0 = rng.NextUnit();
            double w = 2 * Math.PI * f / sampleRate;
            for (int i = 0; i < n; i++) buf[i] += amplitudes[k] * (float)Math.Sin(w * i + 2 * Math.PI * phase0);
        }
        return buf;
    }

    // ---- noise ----

    public static float[] Noise(NoiseColor color, float seconds, float amplitude = 1f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        int n = Frames(seconds, sampleRate);
        var buf = new float[n];
        var rng = new Noise32(seed);
        double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        for (int i = 0; i < n; i++)
        {
            double w = rng.NextSigned();
            double v;
            switch (color)
            {
                case NoiseColor.Pink:
                    // Paul Kellet's filter: within 0.05 dB of -3 dB/octave above 10 Hz.
                    b0 = 0.99886 * b0 + w * 0.0555179;
                    b1 = 0.99332 * b1 + w * 0.0750759;
                    b2 = 0.96900 * b2 + w * 0.1538520;
                    b3 = 0.86650 * b3 + w * 0.3104856;
                    b4 = 0.55000 * b4 + w * 0.5329522;
                    b5 = -0.7616 * b5 - w * 0.0168980;
                    v = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362) * 0.11;
                    b6 = w * 0.115926;
                    break;
                case NoiseColor.Brown:
                    // Leaky integration keeps the walk from drifting off.
                    brown = (brown + 0.02 * w) / 1.02;
                    v = brown * 3.5;
                    break;
                default: v = w; break;
            }
            buf[i] = amplitude * (float)v;
        }
        return buf;
    }

    // ---- envelopes and gain ----

    /// <summary>Shapes the buffer with an ADSR envelope whose release ends with the buffer.</summary>
    public static float[] Envelope(float[] buf, Adsr env, int sampleRate = DefaultSampleRate)
    {
        float length = (float)buf.Length / sampleRate;
        for (int i = 0; i < buf.Length; i++) buf[i] *= env.LevelAt((float)i / sampleRate, length);
        return buf;
    }

    /// <summary>Exponential decay: the level falls to 1/e every <paramref name="timeConstant"/> seconds.</summary>
    public static float[] Decay(float[] buf, float timeConstant, int sampleRate = DefaultSampleRate)
    {
        double k = Math.Exp(-1.0 / (Math.Max(1e-4f, timeConstant) * sampleRate)), g = 1;
        for (int i = 0; i < buf.Length; i++) { buf[i] *= (float)g; g *= k; }
        return buf;
    }

    /// <summary>Linear fades at both ends, so a sound starts and stops without a click.</summary>
    public static float[] Fade(float[] buf, float fadeIn, float fadeOut, int sampleRate = DefaultSampleRate)
    {
        int a = Math.Min(buf.Length, (int)(fadeIn * sampleRate)), r = Math.Min(buf.Length, (int)(fadeOut * sampleRate));
        for (int i = 0; i < a; i++) buf[i] *= (float)i / a;
        for (int i = 0; i < r; i++) buf[buf.Length - 1 - i] *= (float)i / r;
        return buf;
    }

    /// <summary>Multiplies each sample by <paramref name="gainAt"/>(time in seconds): tremolo, swells, pulses.</summary>
    public static float[] Modulate(float[] buf, Func<float, float> gainAt, int sampleRate = DefaultSampleRate)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gainAt((float)i / sampleRate);
        return buf;
    }

    public static float[] Gain(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    /// <summary>Scales the buffer so its largest sample is <paramref name="peak"/>. A silent buffer stays silent.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in buf) max = Math.Max(max, MathF.Abs(s));
        return max > 1e-9f ? Gain(buf, peak / max) : buf;
    }

    /// <summary>Gentle saturation (tanh) that adds grit and keeps every sample inside -1..1.</summary>
    public static float[] Saturate(float[] buf, float drive = 1f)
    {
        float norm = MathF.Tanh(Math.Max(1e-3f, drive));
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) / norm;
        return buf;
    }

    // ---- filters ----

    /// <summary>One-pole low-pass (6 dB per octave above <paramref name="cutoffHz"/>).</summary>
    public static float[] LowPass(float[] buf, float cutoffHz, int sampleRate = DefaultSampleRate) =>
        LowPass(buf, _ => cutoffHz, sampleRate);

    /// <summary>One-pole low-pass whose cutoff follows time (seconds → Hz), for moving wind and sweeps.</summary>
    public static float[] LowPass(float[] buf, Func<float, float> cutoffAt, int sampleRate = DefaultSampleRate)
    {
        double y = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double a = OnePoleCoefficient(cutoffAt((float)i / sampleRate), sampleRate);
            y += a * (buf[i] - y);
            buf[i] = (float)y;
        }
        return buf;
    }

    /// <summary>One-pole high-pass: the signal less its low-passed part.</summary>
    public static float[] HighPass(float[] buf, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        double a = OnePoleCoefficient(cutoffHz, sampleRate), y = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] = (float)(buf[i] - y);
        }
        return buf;
    }

    /// <summary>High-pass then low-pass: keeps the band between the two cutoffs.</summary>
    public static float[] BandPass(float[] buf, float lowHz, float highHz, int sampleRate = DefaultSampleRate) =>
        LowPass(HighPass(buf, lowHz, sampleRate), highHz, sampleRate);

    private static double OnePoleCoefficient(float hz, int sampleRate) =>
        1.0 - Math.Exp(-2 * Math.PI * Math.Clamp(hz, 1f, sampleRate * 0.49f) / sampleRate);

    // ---- layering ----

    /// <summary>Sums layers into a new buffer as long as the longest.</summary>
    public static float[] Mix(params float[][] layers)
    {
        int n = 0;
        foreach (var l in layers) n = Math.Max(n, l.Length);
        var buf = new float[n];
        foreach (var l in layers) MixInto(buf, l, 0);
        return buf;
    }

    /// <summary>
    /// Adds <paramref name="src"/> × <paramref name="gain"/> into <paramref name="dest"/> from frame <paramref name="offset"/>.
    /// With <paramref name="wrap"/>, what runs past the end comes back in at the start: a note ringing over the
    /// end of a loop then continues into its beginning, and the loop has no seam.
    /// </summary>
    public static float[] MixInto(float[] dest, float[] src, int offset, float gain = 1f, bool wrap = false)
    {
        int n = dest.Length;
        if (n == 0) return dest;
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (wrap) { j %= n; if (j < 0) j += n; }
            else if (j < 0 || j >= n) continue;
            dest[j] += src[i] * gain;
        }
        return dest;
    }

    public static float[] Concat(params float[][] parts)
    {
        var buf = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(buf, at); at += p.Length; }
        return buf;
    }

    // ---- loops ----

    /// <summary>
    /// Makes a buffer loop without a click by crossfading its last <paramref name="crossfadeSeconds"/> into its
    /// start (equal power, for uncorrelated material such as noise). The result is shorter by the crossfade.
    /// </summary>
    public static float[] Loopable(float[] buf, float crossfadeSeconds, int sampleRate = DefaultSampleRate) =>
        Loopable(buf, (int)(crossfadeSeconds * sampleRate));

    /// <summary>As <see cref="Loopable(float[], float, int)"/> with the crossfade in frames.</summary>
    public static float[] Loopable(float[] buf, int crossfadeFrames)
    {
        if (buf.Length < 2) return (float[])buf.Clone();
        int cf = Math.Clamp(crossfadeFrames, 1, buf.Length / 2);
        int n = buf.Length - cf;
        var loop = new float[n];
        Array.Copy(buf, loop, n);
        for (int i = 0; i < cf; i++)
        {
            // The head fades in while the tail that used to follow loop[n - 1] fades out, so
            // loop[n - 1] → loop[0] is the original, continuous buf[n - 1] → buf[n].
            double t = (i + 0.5) / cf;
            float wHead = (float)Math.Sin(t * Math.PI / 2), wTail = (float)Math.Cos(t * Math.PI / 2);
            loop[i] = buf[i] * wHead + buf[n + i] * wTail;
        }
        return loop;
    }

    /// <summary>Cuts the buffer to start and end on rising zero crossings (for a periodic tone that loops as is).</summary>
    public static float[] TrimToZeroCrossings(float[] buf)
    {
        int first = -1, last = -1;
        for (int i = 1; i < buf.Length; i++)
            if (buf[i - 1] < 0f && buf[i] >= 0f) { if (first < 0) first = i; last = i; }
        if (first < 0 || last <= first) return buf;
        return buf[first..last];
    }

    // ---- clips ----

    /// <summary>Wraps a mono buffer as a clip, scaled down if needed so no sample exceeds 0.98.</summary>
    public static AudioClip ToClip(string name, float[] mono, int sampleRate = DefaultSampleRate)
    {
        float peak = 0f;
        foreach (var s in mono) peak = Math.Max(peak, MathF.Abs(s));
        if (peak > 0.98f) Gain(mono, 0.98f / peak);
        return AudioClip.Create(name, mono, 1, sampleRate);
    }
}

/// <summary>Small deterministic generator (xorshift) so synthesized sounds are identical on every machine.</summary>
internal struct Noise32
{
    private uint _s;
    public Noise32(int seed) { _s = (uint)seed * 2654435761u ^ 0x9E3779B9u; if (_s == 0) _s = 1; }

    public uint Next()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextUnit() => Next() / 4294967296.0;
    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextUnit() * 2 - 1;
}
