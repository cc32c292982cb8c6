using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound held in memory as 32-bit float samples in -1..1, interleaved when it has two channels.
/// Clips are synthesized in code (<see cref="AudioSynth"/>, <see cref="SoundBank"/>) or decoded from WAV.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Longest clip accepted (10 minutes at 48 kHz stereo), so a bad header can't allocate gigabytes.</summary>
    public const int MaxFrames = 48000 * 600;

    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int sampleRate)
    {
        Name = name ?? "";
        _data = data;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; set; }
    /// <summary>Frames per second (the classic engines call it frequency).</summary>
    public int SampleRate { get; }
    public int Frequency => SampleRate;
    /// <summary>1 (mono) or 2 (stereo, interleaved left-right).</summary>
    public int Channels { get; }
    /// <summary>Length in frames (one sample per channel).</summary>
    public int Samples => _data.Length / Channels;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples / SampleRate;

    /// <summary>The samples themselves; writing into the array changes what plays.</summary>
    public float[] Data => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int sampleRate)
    {
        Validate(lengthSamples, channels, sampleRate);
        return new AudioClip(name, new float[lengthSamples * channels], channels, sampleRate);
    }

    /// <summary>A clip over a copy of <paramref name="samples"/> (interleaved when stereo).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels is 1 or 2 && samples.Length % channels != 0)
            throw new ArgumentException("The sample count must be a multiple of the channel count", nameof(samples));
        Validate(samples.Length / Math.Max(1, channels), channels, sampleRate);
        return new AudioClip(name, samples.ToArray(), channels, sampleRate);
    }

    private static void Validate(int frames, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 or 2 channels");
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be 1000..192000 Hz");
        if (frames < 1 || frames > MaxFrames) throw new ArgumentOutOfRangeException(nameof(frames), $"A clip has 1..{MaxFrames} frames");
    }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(data);
        return true;
    }

    /// <summary>Overwrites samples from frame <paramref name="offsetSamples"/>; whatever does not fit is dropped.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        data[..n].CopyTo(_data.AsSpan(start, n));
        return true;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var s in _data) { float a = MathF.Abs(s); if (a > p) p = a; }
        return p;
    }

    /// <summary>Root mean square over the whole clip.</summary>
    public float Rms()
    {
        double sum = 0;
        foreach (var s in _data) sum += s * s;
        return (float)Math.Sqrt(sum / _data.Length);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";

    // ---- WAV ----

    /// <summary>16-bit PCM RIFF/WAVE bytes of the clip (for a device that takes files, or to listen while debugging).</summary>
    public byte[] ToWav()
    {
        int dataBytes = _data.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < _data.Length; i++)
        {
            float v = Math.Clamp(_data[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>
    /// Decodes a RIFF/WAVE file: PCM 8, 16, 24 or 32 bit or IEEE float 32, mono or stereo.
    /// Throws <see cref="FormatException"/> for anything else or a damaged file.
    /// </summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("Not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            if (size > (uint)(wav.Length - body)) throw new FormatException("WAV chunk runs past the end of the file");
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new FormatException("WAV format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new FormatException("WAV data before its format chunk");
                return Decode(name, chunk, format, channels, rate, bits);
            }
            pos = body + (int)size + (int)(size & 1);
        }
        throw new FormatException("WAV file has no data chunk");
    }

    private static AudioClip Decode(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        if (channels is not (1 or 2)) throw new FormatException($"WAV with {channels} channels is not supported");
        if (rate < 1000 || rate > 192000) throw new FormatException($"WAV sample rate {rate} is not supported");
        bool isFloat = format == 3 && bits == 32;
        if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32))) throw new FormatException($"WAV encoding {format}/{bits} bit is not supported");
        int bytesPer = bits / 8;
        long count = data.Length / bytesPer / channels * channels;
        if (count == 0) throw new FormatException("WAV file has no samples");
        if (count / channels > MaxFrames) throw new FormatException("WAV file is too long");
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var b = data.Slice(i * bytesPer, bytesPer);
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(b) : bits switch
            {
                8 => (b[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                24 => ((b[0] | b[1] << 8 | b[2] << 16) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        }
        return new AudioClip(name, samples, channels, rate);
    }
}
