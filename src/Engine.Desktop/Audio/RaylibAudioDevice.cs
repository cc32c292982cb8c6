using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The sound card through raylib: one 32-bit float stereo stream fed from the engine's mixer. The main
/// thread puts mixed frames into a ring buffer; raylib's audio thread takes exactly what the hardware asks
/// for through the stream callback, and plays silence if the ring runs dry. Neither side ever waits: the
/// ring has one writer and one reader and only publishes its two counters.
/// </summary>
/// <remarks>
/// Raylib's own double buffer (refilled when <c>IsAudioStreamProcessed</c>) enlarges its halves to the
/// device's period when that is longer than asked for, and a refill of the size we asked for is then padded
/// with silence; the callback always asks for exactly what the hardware needs.
/// </remarks>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const int StreamSampleRate = AudioSystem.DefaultSampleRate;
    // About 43 ms queued: rides out a 30 fps frame without running dry.
    private const int TargetFrames = 2048;
    private const int RingFrames = 16384; // a power of two, so counters wrap by masking

    // Only one stream exists; the audio thread finds its ring here.
    private static RaylibAudioDevice? s_current;

    private readonly float[] _ring = new float[RingFrames * 2];
    private long _written, _read; // frames, only ever growing; each side writes one of them
    private long _starvedFrames;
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
            var stream = Raylib.LoadAudioStream(StreamSampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            var device = new RaylibAudioDevice(stream);
            s_current = device;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return device;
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

    public bool IsReady => !_disposed && Raylib.IsAudioDeviceReady();
    public int SampleRate => StreamSampleRate;
    public int QueuedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));
    public int TargetQueuedFrames => TargetFrames;

    /// <summary>Frames of silence the hardware got because the ring was empty (underruns), since opening.</summary>
    public long StarvedFrames => Interlocked.Read(ref _starvedFrames);

    public void Submit(ReadOnlySpan<float> stereoFrames)
    {
        if (_disposed) return;
        long written = _written;
        long free = RingFrames - (written - Volatile.Read(ref _read));
        int frames = (int)Math.Min(stereoFrames.Length / 2, free); // a full ring drops the newest frames
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((written + i) & (RingFrames - 1)) * 2;
            _ring[at] = stereoFrames[i * 2];
            _ring[at + 1] = stereoFrames[i * 2 + 1];
        }
        Volatile.Write(ref _written, written + frames);
    }

    // Raylib's audio thread: fill `frames` interleaved stereo floats, without blocking or allocating.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var dest = new Span<float>(buffer, (int)frames * 2);
        var device = s_current;
        if (device == null) { dest.Clear(); return; }
        long read = device._read;
        long available = Volatile.Read(ref device._written) - read;
        int n = (int)Math.Min(frames, available);
        var ring = device._ring;
        for (int i = 0; i < n; i++)
        {
            int at = (int)((read + i) & (RingFrames - 1)) * 2;
            dest[i * 2] = ring[at];
            dest[i * 2 + 1] = ring[at + 1];
        }
        if (n < frames)
        {
            dest[(n * 2)..].Clear();
            Interlocked.Add(ref device._starvedFrames, frames - n);
        }
        Volatile.Write(ref device._read, read + n);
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
            if (string.IsNullOrEmpty(home)) return false;
            if (Path.Exists(Path.Combine(home, ".asoundrc"))) return true;
            // A sound server started without a runtime folder leaves a link to its socket folder here.
            var pulseConfig = Path.Combine(home, ".config", "pulse");
            return Directory.Exists(pulseConfig) &&
                   Directory.EnumerateFileSystemEntries(pulseConfig, "*-runtime").Any(link => Path.Exists(Path.Combine(link, "native")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        if (s_current == this) s_current = null;
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
