using System.Diagnostics;

namespace Engine;

/// <summary>
/// Decodes a video with the system's ffmpeg program: one child process per playback writes raw RGBA frames,
/// already scaled, letterboxed, flipped to the texture's row order and resampled to a fixed rate, into a pipe; a
/// thread reads them into a <see cref="FrameRing"/>. Looping is ffmpeg's own (<c>-stream_loop -1</c>), so the file
/// is opened once. Without ffmpeg on the PATH no source is made.
/// </summary>
public sealed class FfmpegFrameSource : IVideoFrameSource
{
    /// <summary>Decoded frames held ready; a few keep playback smooth, more only cost memory.</summary>
    public const int QueueFrames = 3;

    private static readonly Lazy<string?> s_program = new(FindProgram);

    private readonly FrameRing _ring;
    private readonly Process _process;
    private readonly Thread _reader;
    private volatile bool _finished;
    private volatile string? _problem;
    private volatile bool _disposed;

    /// <summary>The ffmpeg program on the PATH, or null when there is none.</summary>
    public static string? Program => s_program.Value;

    private FfmpegFrameSource(VideoSourceRequest request, string program)
    {
        Width = request.Width;
        Height = request.Height;
        FramesPerSecond = request.FramesPerSecond;
        _ring = new FrameRing(QueueFrames, Width * Height * 4);
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in Arguments(request)) info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        _process.StandardInput.Close();
        // Errors are few lines; reading them keeps ffmpeg from blocking on a full pipe.
        _process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) _problem ??= "ffmpeg: " + e.Data.Trim(); };
        _process.BeginErrorReadLine();
        _reader = new Thread(ReadFrames) { IsBackground = true, Name = "video " + Path.GetFileName(request.Path) };
        _reader.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public double FramesPerSecond { get; }
    public bool Finished => _finished;
    public string? Problem => _finished ? _problem : null;

    /// <summary>Starts decoding, or null when there is no ffmpeg or the file is missing.</summary>
    public static IVideoFrameSource? TryStart(VideoSourceRequest request)
    {
        if (Program is not { } program || !File.Exists(request.Path)) return null;
        return new FfmpegFrameSource(request, program);
    }

    /// <summary>The program's arguments: ffmpeg does the scaling, the letterbox, the flip and the rate.</summary>
    public static IReadOnlyList<string> Arguments(VideoSourceRequest r)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string filter = string.Create(inv,
            $"fps={r.FramesPerSecond},scale={r.Width}:{r.Height}:force_original_aspect_ratio=decrease,pad={r.Width}:{r.Height}:(ow-iw)/2:(oh-ih)/2,vflip,format=rgba");
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin" };
        if (r.Loop) args.AddRange(["-stream_loop", "-1"]);
        args.AddRange(InputGuards);
        args.AddRange(["-i", r.Path, "-an", "-sn", "-vf", filter, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return args;
    }

    /// <summary>
    /// Before every input: a downloaded file is read as a plain video file and nothing else. Without these, a file
    /// that is really a playlist (an ".m3u8" name, or probed as one) would have ffmpeg open whatever local files or
    /// addresses it lists.
    /// </summary>
    public static readonly string[] InputGuards = ["-protocol_whitelist", "file", "-format_whitelist", "mov,mp4,m4a,3gp,3g2,mj2,matroska,webm,avi"];

    /// <summary>Writes the video's first frame as a PNG picture at <paramref name="posterPath"/> (through a part file); false on any failure.</summary>
    public static bool TryWritePoster(string videoPath, string posterPath, int width, int height)
    {
        if (Program is not { } program) return false;
        string part = posterPath + ".part.png";
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
            foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y", .. InputGuards, "-i", videoPath, "-frames:v", "1",
                         "-vf", $"scale={width}:{height}:force_original_aspect_ratio=decrease", part])
                info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return false;
            p.StandardInput.Close();
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(part)) return false;
            File.Move(part, posterPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public bool TryTakeFrame(byte[] rgba) => _ring.TryTake(rgba);
    public bool TrySkipFrame() => _ring.TryTake(null);

    private void ReadFrames()
    {
        var pipe = _process.StandardOutput.BaseStream;
        try
        {
            while (!_disposed)
            {
                var slot = _ring.BeginWrite();
                if (slot == null) break;
                int got = 0;
                while (got < slot.Length)
                {
                    int n = pipe.Read(slot, got, slot.Length - got);
                    if (n == 0) break;
                    got += n;
                }
                // A cut frame at the end (a truncated file) is dropped rather than shown half.
                if (got < slot.Length) break;
                _ring.EndWrite();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            if (!_disposed) _problem ??= "ffmpeg's pipe broke: " + e.Message;
        }
        try
        {
            if (!_disposed && _process.WaitForExit(5000) && _process.ExitCode != 0) _problem ??= $"ffmpeg ended with code {_process.ExitCode}";
        }
        catch (InvalidOperationException) { } // disposed meanwhile

        _finished = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ring.Close();
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        _process.Dispose();
    }

    private static string? FindProgram()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
