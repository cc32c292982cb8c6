using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The sound card through raylib: one 32-bit float stereo stream fed from the engine's mixer. Mixed frames
/// wait in a small ring buffer and go to raylib a sub-buffer at a time whenever it has played one, so the
/// frame never waits on the hardware. Everything runs on the main thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const int StreamSampleRate = 44100;
    // Raylib double-buffers the stream: two of these, about 23 ms each, are with the hardware at a time.
    private const int SubBufferFrames = 1024;
    private const int RingFrames = 8192;

    private readonly float[] _ring = new float[RingFrames * 2];
    private readonly float[] _chunk = new float[SubBufferFrames * 2];
    private int _readFrame, _queued;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioDevice(AudioStream stream) { _stream = stream; }

    /// <summary>Opens the default output device, or returns null (with everything closed again) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Without any sound output, opening one only makes the sound libraries print screenfuls of errors.
        if (!MayHaveSoundOutput()) return null;
        // Raylib reports a missing device with warnings of its own; the engine logs one line for it instead.
        // The backend runs raylib at warning level, which is restored afterwards.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
            var stream = Raylib.LoadAudioStream(StreamSampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioDevice(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>
    /// False only when a Linux machine plainly has no output: no sound card node, no sound server socket
    /// and no ALSA configuration that could route elsewhere. Other systems are always worth a try.
    /// </summary>
    internal static bool MayHaveSoundOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtimeDir) &&
                (Path.Exists(Path.Combine(runtimeDir, "pulse", "native")) || Path.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
                return true;
            if (Path.Exists("/run/pulse/native") || Path.Exists("/etc/asound.conf")) return true;
            var home = Environment.GetEnvironmentVariable("HOME");
            return !string.IsNullOrEmpty(home) && Path.Exists(Path.Combine(home, ".asoundrc"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public bool IsReady => !_disposed && Raylib.IsAudioDeviceReady();
    public int SampleRate => StreamSampleRate;
    public int QueuedFrames => _queued;
    public int TargetQueuedFrames => SubBufferFrames;

    public void Submit(ReadOnlySpan<float> stereoFrames)
    {
        if (_disposed) return;
        Enqueue(stereoFrames);
        Pump();
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        int frames = Math.Min(samples.Length / 2, RingFrames - _queued); // a full ring drops the newest frames
        int write = (_readFrame + _queued) % RingFrames;
        for (int i = 0; i < frames; i++)
        {
            _ring[write * 2] = samples[i * 2];
            _ring[write * 2 + 1] = samples[i * 2 + 1];
            if (++write == RingFrames) write = 0;
        }
        _queued += frames;
    }

    // Hands full sub-buffers to raylib while it has room for them (at most its two).
    private void Pump()
    {
        for (int n = 0; n < 2 && _queued >= SubBufferFrames && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            for (int i = 0; i < SubBufferFrames; i++)
            {
                _chunk[i * 2] = _ring[_readFrame * 2];
                _chunk[i * 2 + 1] = _ring[_readFrame * 2 + 1];
                if (++_readFrame == RingFrames) _readFrame = 0;
            }
            _queued -= SubBufferFrames;
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, SubBufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
