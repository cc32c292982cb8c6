using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Writes the mix to a 16-bit stereo PCM WAV file as it is made. The header's sizes are brought up to date
/// every fraction of a second and at the end, so the file plays even when the run was cut short. Writing a
/// frame's samples reuses one buffer: nothing is allocated per frame.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    private const int HeaderBytes = 44;
    // Header sizes are rewritten after this many frames of data (a quarter second at 48 kHz).
    private const int PatchEveryFrames = 12000;

    private readonly FileStream _file;
    private byte[] _bytes = new byte[2 * 2 * 4096];
    private readonly byte[] _header = new byte[HeaderBytes];
    private long _dataBytes;
    private long _sincePatch;
    private bool _closed;

    private WavRecorder(FileStream file, int sampleRate)
    {
        _file = file;
        SampleRate = sampleRate;
        WriteHeader();
    }

    /// <summary>Creates (or empties) the file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it can't.</summary>
    public static WavRecorder Create(string path, int sampleRate = AudioSystem.DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        return new WavRecorder(file, sampleRate);
    }

    public string Path => _file.Name;
    public int SampleRate { get; private set; }

    /// <summary>Frames written so far.</summary>
    public long Frames => _dataBytes / 4;

    /// <summary>Sets the rate the header states; only before the first sample, as the mixer's rate is known late.</summary>
    public void SetSampleRate(int sampleRate)
    {
        if (_dataBytes > 0 || sampleRate == SampleRate || _closed) return;
        SampleRate = sampleRate;
        _file.Position = 0;
        WriteHeader();
    }

    /// <summary>Appends interleaved stereo samples in -1..1 (rounded to 16 bits, clamped at full scale).</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_closed || stereo.Length == 0) return;
        int count = stereo.Length & ~1;
        if (_bytes.Length < count * 2) _bytes = new byte[count * 2];
        var bytes = _bytes.AsSpan(0, count * 2);
        for (int i = 0; i < count; i++)
        {
            float s = stereo[i];
            int v = float.IsNaN(s) ? 0 : (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.Slice(i * 2, 2), (short)v);
        }
        _file.Write(bytes);
        _dataBytes += bytes.Length;
        _sincePatch += count / 2;
        if (_sincePatch >= PatchEveryFrames)
        {
            _sincePatch = 0;
            PatchSizes();
        }
    }

    private void WriteHeader()
    {
        var h = _header.AsSpan();
        "RIFF"u8.CopyTo(h);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        WriteSizes(h);
        _file.Write(h);
    }

    private void WriteSizes(Span<byte> h)
    {
        // A RIFF file can't state more than 4 GB; past that the header stays at the limit (about 6 hours of sound).
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }

    private void PatchSizes()
    {
        WriteSizes(_header);
        long end = _file.Position;
        _file.Position = 4;
        _file.Write(_header.AsSpan(4, 4));
        _file.Position = 40;
        _file.Write(_header.AsSpan(40, 4));
        _file.Position = end;
        _file.Flush();
    }

    /// <summary>States the final sizes and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try { PatchSizes(); }
        finally { _file.Dispose(); }
    }
}
