namespace Engine;

/// <summary>
/// Ready-made synthesized sounds for a driving game: engine loops, alarms, interface blips, jingles,
/// impacts and ambiences. Each call builds a new clip; the same call always builds the same samples.
/// Loops (names ending in "loop" in their summaries) wrap without a click, so they can be played with
/// <see cref="AudioSource.Loop"/> at any pitch.
/// </summary>
public static class SoundBank
{
    private const int Rate = AudioSynth.DefaultSampleRate;

    // ---- vehicle ----

    /// <summary>
    /// Engine loop: a warm, low rumble at <paramref name="firingHz"/> cylinder firings per second, with the uneven
    /// beat of a real crankshaft. Pitch the source up with the revs: the harmonics stop low enough that even six
    /// times the pitch stays a hum, not a buzz.
    /// </summary>
    public static AudioClip EngineLoop(float firingHz = 40f, float seconds = 1f, int seed = 7)
    {
        // The buffer holds whole crank cycles (two firings), so every harmonic ends where it started.
        float crankHz = Math.Clamp(firingHz, 10f, 400f) / 2f;
        int period = Math.Max(8, (int)MathF.Round(Rate / crankHz));
        int cycles = Math.Max(1, (int)MathF.Round(seconds * Rate / period));
        int n = period * cycles;
        double baseHz = (double)Rate / period;

        // A few harmonics falling off steeply: a square-like pulse train of many equal harmonics is what buzzes.
        var amps = new float[20];
        var rng = new Noise32(seed);
        for (int k = 1; k <= amps.Length; k++)
        {
            // Even harmonics of the crank rate are the firing pulses; odd ones the cylinder-to-cylinder unevenness.
            float level = (k % 2 == 0 ? 1f : 0.35f) / MathF.Pow(k, 1.35f);
            amps[k - 1] = level * (0.8f + 0.4f * (float)rng.NextUnit());
        }
        var tone = RumbleVoice(_ => (float)baseHz, n, amps, seed);

        // Combustion breath: dark noise, looped by crossfade and swelling with each firing.
        int cf = Rate / 20;
        var noise = AudioSynth.LowPass(AudioSynth.LowPass(AudioSynth.Noise(NoiseColor.Brown, (float)(n + cf) / Rate, 1f, seed + 1), 450f), 450f);
        noise = Fit(AudioSynth.Loopable(noise, cf), n);
        double firing = baseHz * 2;
        for (int i = 0; i < n; i++)
        {
            double c = 0.5 + 0.5 * Math.Cos(2 * Math.PI * firing * i / Rate);
            noise[i] *= (float)(0.45 + 0.55 * c * c);
        }

        var mix = AudioSynth.Mix(AudioSynth.Normalize(tone, 1f), AudioSynth.Normalize(noise, 0.22f));
        // A touch of saturation rounds the peaks without adding a rasp.
        AudioSynth.Saturate(AudioSynth.Normalize(mix, 1f), 0.7f);
        // Start the loop where it crosses zero upwards, so the first play starts without a click.
        return AudioSynth.ToClip("EngineLoop", AudioSynth.Normalize(StartAtZeroCrossing(mix), 0.32f));
    }

    /// <summary>Engine start: the starter motor cranks against compression, the engine catches, revs once and settles to idle.</summary>
    public static AudioClip EngineStart(float idleFiringHz = 40f, int seed = 11)
    {
        const float crank = 0.75f, total = 1.9f;
        int n = AudioSynth.Frames(total);
        int crankEnd = AudioSynth.Frames(crank);

        // Starter: a geared whine, pulsing with each compression stroke.
        var whine = AudioSynth.LowPass(AudioSynth.LowPass(AudioSynth.Sweep(Waveform.Triangle, 150f, 230f, crank), 1200f), 1500f);
        var chug = AudioSynth.LowPass(AudioSynth.Noise(NoiseColor.Brown, crank, 1f, seed), 500f);
        var starter = AudioSynth.Mix(AudioSynth.Gain(whine, 0.25f), chug);
        AudioSynth.Modulate(starter, t => 0.25f + 0.75f * MathF.Pow(0.5f + 0.5f * MathF.Cos(2 * MathF.PI * 9f * t), 4f));
        AudioSynth.Fade(starter, 0.02f, 0.08f);

        // Catch: revs jump above idle, then fall back.
        float idle = idleFiringHz / 2f;
        var amps = new float[32];
        for (int k = 1; k <= amps.Length; k++) amps[k - 1] = (k % 2 == 0 ? 1f : 0.35f) / MathF.Pow(k, 0.85f);
        int runFrames = n - crankEnd + AudioSynth.Frames(0.1f);
        var run = RumbleVoice(t =>
        {
            float rise = Math.Min(1f, t / 0.25f), fall = MathF.Exp(-Math.Max(0f, t - 0.25f) / 0.35f);
            return idle * (0.6f + rise * (0.4f + 0.9f * fall));
        }, runFrames, amps, seed);
        AudioSynth.Saturate(AudioSynth.Normalize(run, 1f), 1.5f);
        AudioSynth.Fade(run, 0.05f, 0.3f);

        var buf = new float[n];
        AudioSynth.MixInto(buf, starter, 0, 0.9f);
        AudioSynth.MixInto(buf, run, crankEnd - AudioSynth.Frames(0.1f), 0.8f);
        return AudioSynth.ToClip("EngineStart", AudioSynth.Normalize(buf, 0.6f));
    }

    /// <summary>Reverse alarm loop: one soft 1 kHz beep per second, rounded at both ends so it chirps rather than clicks.</summary>
    public static AudioClip ReverseAlarm()
    {
        var loop = AudioSynth.Silence(1f);
        var beep = AudioSynth.Mix(
            AudioSynth.Tone(Waveform.Sine, 1000f, 0.4f, 1f),
            AudioSynth.Tone(Waveform.Sine, 2000f, 0.4f, 0.12f),
            AudioSynth.Tone(Waveform.Sine, 3000f, 0.4f, 0.04f));
        AudioSynth.Envelope(beep, new Adsr(0.025f, 0.08f, 0.7f, 0.12f));
        AudioSynth.MixInto(loop, beep, 0);
        return AudioSynth.ToClip("ReverseAlarm", AudioSynth.Normalize(loop, 0.5f));
    }

    /// <summary>Tyre skid loop: a rubbery squeal over hissing grip noise.</summary>
    public static AudioClip TyreSkid(int seed = 23)
    {
        int n = Rate; // one second; the squeal and wobble use whole cycles per second
        int cf = Rate / 10;
        var hiss = AudioSynth.BandPass(AudioSynth.Noise(NoiseColor.White, (float)(n + cf) / Rate, 1f, seed), 900f, 3500f);
        hiss = Fit(AudioSynth.Loopable(hiss, cf), n);
        var squeal = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double phase = 2 * Math.PI * 1400 * t + 12.0 * Math.Sin(2 * Math.PI * 6 * t);
            squeal[i] = (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase));
        }
        AudioSynth.Modulate(hiss, t => 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 7f * t));
        AudioSynth.Modulate(squeal, t => 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 3f * t));
        var mix = AudioSynth.Mix(AudioSynth.Normalize(hiss, 0.6f), AudioSynth.Gain(squeal, 0.35f));
        return AudioSynth.ToClip("TyreSkid", AudioSynth.Normalize(mix, 0.75f));
    }

    /// <summary>Crash: a low thump, a burst of filtered noise and a short metallic ring.</summary>
    public static AudioClip Crash(int seed = 31)
    {
        const float len = 0.9f;
        var thump = AudioSynth.Decay(AudioSynth.Sweep(Waveform.Sine, 110f, 38f, len), 0.09f);
        // Filtered twice: a crunch, not a hiss.
        var body = AudioSynth.Decay(AudioSynth.LowPass(AudioSynth.LowPass(AudioSynth.Noise(NoiseColor.White, len, 1f, seed), 1400f), 2500f), 0.11f);
        var rumble = AudioSynth.Decay(AudioSynth.LowPass(AudioSynth.Noise(NoiseColor.Brown, len, 1f, seed + 1), 300f), 0.2f);
        var ring = AudioSynth.Mix(
            AudioSynth.Tone(Waveform.Sine, 523f, len, 0.5f),
            AudioSynth.Tone(Waveform.Sine, 1187f, len, 0.35f),
            AudioSynth.Tone(Waveform.Sine, 1789f, len, 0.25f));
        AudioSynth.Decay(ring, 0.18f);
        var mix = AudioSynth.Mix(thump, AudioSynth.Normalize(body, 0.8f), AudioSynth.Normalize(rumble, 0.6f), AudioSynth.Gain(ring, 0.25f));
        AudioSynth.Fade(mix, 0.002f, 0.1f);
        AudioSynth.Saturate(AudioSynth.Normalize(mix, 1f), 1.3f);
        return AudioSynth.ToClip("Crash", AudioSynth.Normalize(mix, 0.9f));
    }

    /// <summary>
    /// Collision alarm: a two-tone warble, like a parked car's alarm chirping. A rounded wave (the fundamental with a
    /// little of its third), not a square: a square's edges ring up to the top of the band and read as harsh.
    /// </summary>
    public static AudioClip CollisionAlarm()
    {
        var parts = new List<float[]>();
        for (int i = 0; i < 4; i++)
        {
            float f = i % 2 == 0 ? 1250f : 950f;
            var a = AudioSynth.Mix(AudioSynth.Tone(Waveform.Sine, f, 0.12f, 0.5f), AudioSynth.Tone(Waveform.Sine, 3 * f, 0.12f, 0.12f));
            parts.Add(AudioSynth.Envelope(AudioSynth.LowPass(a, 3000f), new Adsr(0.006f, 0.01f, 0.9f, 0.015f)));
        }
        return AudioSynth.ToClip("CollisionAlarm", AudioSynth.Normalize(AudioSynth.Concat(parts.ToArray()), 0.7f));
    }

    /// <summary>Seat-belt reminder chime: a soft two-partial bell.</summary>
    public static AudioClip SeatBeltChime()
    {
        var bell = AudioSynth.Mix(AudioSynth.Tone(Waveform.Sine, 740f, 0.5f), AudioSynth.Tone(Waveform.Sine, 1480f, 0.5f, 0.3f));
        AudioSynth.Envelope(AudioSynth.Decay(bell, 0.15f), new Adsr(0.004f, 0f, 1f, 0.05f));
        return AudioSynth.ToClip("SeatBeltChime", AudioSynth.Normalize(bell, 0.7f));
    }

    // ---- interface ----

    /// <summary>UI click: a tiny tick for pointer presses.</summary>
    public static AudioClip UiClick(int seed = 41)
    {
        var tick = AudioSynth.Decay(AudioSynth.HighPass(AudioSynth.Noise(NoiseColor.White, 0.035f, 1f, seed), 2500f), 0.004f);
        var tone = AudioSynth.Decay(AudioSynth.Tone(Waveform.Sine, 2200f, 0.035f), 0.006f);
        var mix = AudioSynth.Mix(AudioSynth.Gain(tick, 0.6f), tone);
        AudioSynth.Fade(mix, 0.0005f, 0.005f);
        return AudioSynth.ToClip("UiClick", AudioSynth.Normalize(mix, 0.6f));
    }

    /// <summary>Button beep: a short, friendly confirmation tone.</summary>
    public static AudioClip ButtonBeep(float hz = 880f)
    {
        var beep = AudioSynth.Mix(AudioSynth.Tone(Waveform.Sine, hz, 0.12f), AudioSynth.Tone(Waveform.Triangle, hz * 2, 0.12f, 0.25f));
        AudioSynth.Envelope(beep, new Adsr(0.004f, 0.03f, 0.6f, 0.05f));
        return AudioSynth.ToClip("ButtonBeep", AudioSynth.Normalize(beep, 0.6f));
    }

    /// <summary>Countdown tick: a dry, woodblock-like blip.</summary>
    public static AudioClip CountdownTick()
    {
        var blip = AudioSynth.Decay(AudioSynth.Sweep(Waveform.Sine, 1350f, 1000f, 0.08f), 0.018f);
        var knock = AudioSynth.Decay(AudioSynth.BandPass(AudioSynth.Noise(NoiseColor.White, 0.08f, 1f, 43), 1500f, 5000f), 0.005f);
        var mix = AudioSynth.Mix(blip, AudioSynth.Gain(knock, 0.4f));
        AudioSynth.Fade(mix, 0.0008f, 0.01f);
        return AudioSynth.ToClip("CountdownTick", AudioSynth.Normalize(mix, 0.7f));
    }

    /// <summary>Success jingle: a rising major arpeggio ending on a held chord.</summary>
    public static AudioClip SuccessJingle()
    {
        int[] notes = [72, 76, 79, 84];
        var buf = AudioSynth.Silence(1.25f);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            var note = Note(notes[i], last ? 0.8f : 0.18f, new Adsr(0.005f, 0.08f, 0.55f, last ? 0.45f : 0.06f));
            AudioSynth.MixInto(buf, note, AudioSynth.Frames(0.11f * i), 0.8f);
        }
        // The chord under the last note lifts the ending.
        foreach (var m in new[] { 76, 79 })
            AudioSynth.MixInto(buf, Note(m, 0.8f, new Adsr(0.02f, 0.1f, 0.5f, 0.45f)), AudioSynth.Frames(0.33f), 0.35f);
        return AudioSynth.ToClip("SuccessJingle", AudioSynth.Normalize(buf, 0.8f));
    }

    /// <summary>Failure sound: three falling tones and a sagging final note.</summary>
    public static AudioClip FailureSound()
    {
        var buf = AudioSynth.Silence(1.5f);
        int[] notes = [67, 63, 60];
        for (int i = 0; i < notes.Length; i++)
        {
            // Soft mallet notes: a lost run is a shrug, not an alarm.
            var tone = Note(notes[i], 0.24f, new Adsr(0.01f, 0.05f, 0.7f, 0.06f));
            AudioSynth.MixInto(buf, tone, AudioSynth.Frames(0.26f * i), 0.7f);
        }
        float hz = AudioSynth.NoteHz(55);
        var sag = AudioSynth.LowPass(AudioSynth.Sweep(Waveform.Triangle, hz, hz * 0.84f, 0.7f, 0.6f), 900f);
        AudioSynth.Modulate(sag, t => 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 5f * t));
        AudioSynth.Envelope(sag, new Adsr(0.01f, 0.1f, 0.8f, 0.35f));
        AudioSynth.MixInto(buf, sag, AudioSynth.Frames(0.78f));
        return AudioSynth.ToClip("FailureSound", AudioSynth.Normalize(buf, 0.8f));
    }

    // ---- ambience and music ----

    /// <summary>City ambience loop: distant traffic rumble, passing swells and a far-off horn.</summary>
    public static AudioClip AmbientCity(int seed = 51)
    {
        const float len = 6f;
        int n = AudioSynth.Frames(len), cf = Rate / 2;
        var rumble = Fit(AudioSynth.Loopable(AudioSynth.LowPass(AudioSynth.Noise(NoiseColor.Brown, (float)(n + cf) / Rate, 1f, seed), 250f), cf), n);
        var hum = Fit(AudioSynth.Loopable(AudioSynth.BandPass(AudioSynth.Noise(NoiseColor.Pink, (float)(n + cf) / Rate, 1f, seed + 1), 300f, 1800f), cf), n);
        // Cars passing: swells whose periods divide the loop.
        AudioSynth.Modulate(hum, t => 0.35f + 0.4f * Bump(t / len * 2f) + 0.25f * Bump(t / len * 3f + 0.4f));
        var buf = AudioSynth.Mix(AudioSynth.Normalize(rumble, 0.7f), AudioSynth.Normalize(hum, 0.35f));
        var horn = AudioSynth.Mix(AudioSynth.Tone(Waveform.Square, 415f, 0.35f, 0.5f), AudioSynth.Tone(Waveform.Square, 523f, 0.35f, 0.5f));
        AudioSynth.Envelope(AudioSynth.LowPass(horn, 1200f), new Adsr(0.03f, 0.05f, 0.8f, 0.1f));
        AudioSynth.MixInto(buf, horn, AudioSynth.Frames(4.1f), 0.06f, wrap: true);
        return AudioSynth.ToClip("AmbientCity", AudioSynth.Normalize(buf, 0.6f));
    }

    /// <summary>Wind loop: pink noise whose brightness and loudness move in slow gusts.</summary>
    public static AudioClip AmbientWind(int seed = 61)
    {
        const float len = 6f;
        int n = AudioSynth.Frames(len), cf = Rate;
        var noise = AudioSynth.Noise(NoiseColor.Pink, (float)(n + cf) / Rate, 1f, seed);
        AudioSynth.LowPass(noise, t => 350f + 900f * Bump(t / len * 2f + 0.1f), Rate);
        var loop = Fit(AudioSynth.Loopable(noise, cf), n);
        AudioSynth.Modulate(loop, t => 0.45f + 0.35f * Bump(t / len * 2f) + 0.2f * Bump(t / len * 3f + 0.3f));
        return AudioSynth.ToClip("AmbientWind", AudioSynth.Normalize(loop, 0.6f));
    }

    /// <summary>Sea loop: surf rolling in and drawing back, two waves per loop.</summary>
    public static AudioClip AmbientSea(int seed = 71)
    {
        const float len = 8f;
        int n = AudioSynth.Frames(len), cf = Rate;
        var surf = Fit(AudioSynth.Loopable(AudioSynth.LowPass(AudioSynth.Noise(NoiseColor.Brown, (float)(n + cf) / Rate, 1f, seed), 900f), cf), n);
        var foam = Fit(AudioSynth.Loopable(AudioSynth.BandPass(AudioSynth.Noise(NoiseColor.Pink, (float)(n + cf) / Rate, 1f, seed + 1), 1200f, 6000f), cf), n);
        AudioSynth.Normalize(surf, 0.7f);
        AudioSynth.Normalize(foam, 0.4f);
        AudioSynth.Modulate(surf, t => 0.25f + 0.75f * Wave(t / len * 2f));
        AudioSynth.Modulate(foam, t => 0.1f + 0.9f * Wave(t / len * 2f - 0.06f));
        return AudioSynth.ToClip("AmbientSea", AudioSynth.Normalize(AudioSynth.Mix(surf, foam), 0.6f));
    }

    /// <summary>Menu music loop: four bars at 120 beats per minute (C, A minor, F, G) with bass, arpeggio, pad and hi-hat.</summary>
    public static AudioClip MenuMusic(int seed = 81)
    {
        const float beat = 0.5f;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        var buf = AudioSynth.Silence(16 * beat);
        var rng = new Noise32(seed);
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            float barStart = bar * 4 * beat;
            // Pad: the whole chord, soft, held for the bar (its release rings into the next one).
            foreach (var m in chord)
            {
                var pad = AudioSynth.Mix(AudioSynth.Tone(Waveform.Sine, AudioSynth.NoteHz(m), 2.3f, 0.5f), AudioSynth.Tone(Waveform.Triangle, AudioSynth.NoteHz(m + 12), 2.3f, 0.12f));
                AudioSynth.Envelope(pad, new Adsr(0.25f, 0.4f, 0.7f, 0.5f));
                AudioSynth.MixInto(buf, pad, AudioSynth.Frames(barStart), 0.18f, wrap: true);
            }
            // Bass on beats one and three.
            for (int b = 0; b < 4; b += 2)
            {
                // A round bass: a sine with a little of its octave, no square edges to buzz through small speakers.
                float bassHz = AudioSynth.NoteHz(chord[0] - 24);
                var bass = AudioSynth.Mix(AudioSynth.Tone(Waveform.Sine, bassHz, 0.45f, 0.6f), AudioSynth.Tone(Waveform.Sine, bassHz * 2, 0.45f, 0.25f));
                AudioSynth.Envelope(bass, new Adsr(0.005f, 0.12f, 0.5f, 0.1f));
                AudioSynth.MixInto(buf, bass, AudioSynth.Frames(barStart + b * beat), 0.55f, wrap: true);
            }
            // Arpeggio in eighth notes.
            int[] pattern = [0, 1, 2, 1, 0, 1, 2, 1];
            for (int e = 0; e < 8; e++)
            {
                int m = chord[pattern[e]] + 12 + (e == 6 ? 12 : 0);
                var pluck = Note(m, 0.3f, new Adsr(0.004f, 0.09f, 0.3f, 0.12f));
                AudioSynth.MixInto(buf, pluck, AudioSynth.Frames(barStart + e * beat / 2), 0.3f, wrap: true);
            }
            // A soft shaker on the off-beats, kept low so it ticks rather than hisses.
            for (int b = 0; b < 4; b++)
            {
                var hat = AudioSynth.Decay(AudioSynth.BandPass(AudioSynth.Noise(NoiseColor.White, 0.06f, 1f, (int)(rng.Next() & 0xFFFF)), 5000f, 9000f), 0.012f);
                AudioSynth.MixInto(buf, hat, AudioSynth.Frames(barStart + b * beat + beat / 2), 0.07f, wrap: true);
            }
        }
        return AudioSynth.ToClip("MenuMusic", AudioSynth.Normalize(buf, 0.7f));
    }

    // ---- shared pieces ----

    // A pitched note, soft like a marimba: a sine with two quiet overtones, nothing up where it would whistle.
    private static float[] Note(int midi, float seconds, Adsr env)
    {
        float hz = AudioSynth.NoteHz(midi);
        var n = AudioSynth.Mix(
            AudioSynth.Tone(Waveform.Sine, hz, seconds),
            AudioSynth.Tone(Waveform.Sine, hz * 2, seconds, 0.3f),
            AudioSynth.Decay(AudioSynth.Tone(Waveform.Sine, hz * 3, seconds, 0.15f), 0.08f));
        return AudioSynth.Envelope(n, env);
    }

    // Harmonics of a frequency that may change over time (seconds → Hz), with one phase accumulator.
    private static float[] RumbleVoice(Func<float, float> hzAt, int frames, float[] amps, int seed)
    {
        var buf = new float[frames];
        var rng = new Noise32(seed);
        var offsets = new double[amps.Length];
        for (int k = 0; k < offsets.Length; k++) offsets[k] = rng.NextUnit() * 2 * Math.PI;
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double hz = hzAt((float)i / Rate);
            double s = 0;
            for (int k = 0; k < amps.Length; k++)
            {
                if (hz * (k + 1) >= Rate * 0.45) break;
                s += amps[k] * Math.Sin((k + 1) * phase + offsets[k]);
            }
            buf[i] = (float)s;
            phase += 2 * Math.PI * hz / Rate;
            if (phase > 2 * Math.PI * 1e4) phase -= 2 * Math.PI * 1e4;
        }
        return buf;
    }

    // Smooth 0..1 bump with period 1 (raised cosine).
    private static float Bump(float x) => 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * x);

    // A wave breaking: a quick rise and a long draw-back, period 1.
    private static float Wave(float x)
    {
        x -= MathF.Floor(x);
        return x < 0.3f ? MathF.Sin(x / 0.3f * MathF.PI / 2) : MathF.Pow(MathF.Cos((x - 0.3f) / 0.7f * MathF.PI / 2), 2f);
    }

    // The same loop rotated to begin at its quietest upward zero crossing.
    private static float[] StartAtZeroCrossing(float[] loop)
    {
        int best = 0;
        float bestStep = float.MaxValue;
        for (int i = 1; i < loop.Length; i++)
        {
            if (loop[i - 1] >= 0f || loop[i] < 0f) continue;
            float step = loop[i] - loop[i - 1];
            if (step < bestStep) { bestStep = step; best = i; }
        }
        var r = new float[loop.Length];
        Array.Copy(loop, best, r, 0, loop.Length - best);
        Array.Copy(loop, 0, r, loop.Length - best, best);
        return r;
    }

    private static float[] Fit(float[] buf, int n)
    {
        if (buf.Length == n) return buf;
        var r = new float[n];
        Array.Copy(buf, r, Math.Min(n, buf.Length));
        return r;
    }
}
