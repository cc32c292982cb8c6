namespace Engine;

/// <summary>
/// The sample loop: resamples a voice by linear interpolation (pitch and clip rate against output rate),
/// applies ramped left/right gains and adds it into an interleaved stereo buffer.
/// </summary>
internal static class AudioMixer
{
    /// <summary>
    /// Adds <paramref name="frames"/> output frames of the voice into <paramref name="dest"/> (interleaved stereo)
    /// and moves its cursor on by <paramref name="step"/> clip frames per output frame. With <paramref name="render"/>
    /// false only the cursor moves (a voice nobody would hear). Returns false once a non-looping voice has ended.
    /// </summary>
    public static bool Mix(AudioVoice v, Span<float> dest, int frames, double step, bool loop, float gainL, float gainR, bool render)
    {
        var clip = v.Clip;
        if (clip == null) return false;
        int start = 0;
        if (v.DelayFrames > 0)
        {
            long wait = Math.Min(v.DelayFrames, frames);
            v.DelayFrames -= wait;
            start = (int)wait;
            if (start >= frames) return true;
        }
        int count = frames - start;
        int n = clip.Samples;
        if (step == 0) { v.HasLastGain = false; return true; } // held: silent, still playing
        if (!render || count == 0)
        {
            v.HasLastGain = false;
            return Advance(v, count, step, loop, n);
        }

        float gl0 = v.HasLastGain ? v.LastGainL : gainL, gr0 = v.HasLastGain ? v.LastGainR : gainR;
        float dl = (gainL - gl0) / count, dr = (gainR - gr0) / count;
        v.LastGainL = gainL; v.LastGainR = gainR; v.HasLastGain = true;

        var data = clip.Data;
        bool stereo = clip.Channels == 2;
        double pos = v.Position;
        if (pos < 0 || pos >= n) pos = Wrap(pos, n);
        for (int k = 0; k < count; k++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : -1;
            float l, r;
            if (stereo)
            {
                float l0 = data[2 * i0], r0 = data[2 * i0 + 1];
                float l1 = i1 >= 0 ? data[2 * i1] : 0f, r1 = i1 >= 0 ? data[2 * i1 + 1] : 0f;
                l = l0 + (l1 - l0) * frac;
                r = r0 + (r1 - r0) * frac;
            }
            else
            {
                float s0 = data[i0], s1 = i1 >= 0 ? data[i1] : 0f;
                l = r = s0 + (s1 - s0) * frac;
            }
            int o = (start + k) * 2;
            dest[o] += l * (gl0 + dl * k);
            dest[o + 1] += r * (gr0 + dr * k);
            pos += step;
            if (pos >= n || pos < 0)
            {
                if (!loop) { v.Position = 0; return false; }
                pos = Wrap(pos, n);
            }
        }
        v.Position = pos;
        return true;
    }

    /// <summary>Moves the cursor as if <paramref name="frames"/> output frames had been mixed.</summary>
    public static bool Advance(AudioVoice v, long frames, double step, bool loop, int clipFrames)
    {
        if (v.DelayFrames > 0)
        {
            long wait = Math.Min(v.DelayFrames, frames);
            v.DelayFrames -= wait;
            frames -= wait;
        }
        double pos = v.Position + step * frames;
        if (pos >= clipFrames || pos < 0)
        {
            if (!loop) { v.Position = 0; return false; }
            pos = Wrap(pos, clipFrames);
        }
        v.Position = pos;
        return true;
    }

    private static double Wrap(double pos, int n)
    {
        pos %= n;
        if (pos < 0) pos += n;
        return pos >= n ? 0 : pos;
    }

    /// <summary>Linear below 0.8, then a tanh knee that stays just under full scale.</summary>
    public static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = Math.Min(0.999f, 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f));
        return x < 0 ? -y : y;
    }

    /// <summary>Attenuation of a 3D source at distance <paramref name="d"/>.</summary>
    public static float DistanceGain(AudioRolloffMode mode, float min, float max, float d)
    {
        if (d <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (max <= min) return 0f;
            return 1f - (Math.Min(d, max) - min) / (max - min);
        }
        if (min <= 0f) return 0f;
        return min / Math.Min(d, Math.Max(min, max));
    }

    /// <summary>Balance law: the centre keeps both sides at 1; towards one side the other fades out.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        return (pan > 0f ? 1f - pan : 1f, pan < 0f ? 1f + pan : 1f);
    }
}
