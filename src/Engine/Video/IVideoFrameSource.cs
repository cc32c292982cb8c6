namespace Engine;

/// <summary>
/// Decoded frames of one video, made off the main thread: RGBA8 at a fixed size and rate, rows bottom to top as
/// <see cref="Texture2D"/> keeps them. The player takes at most one frame per drawn frame.
/// </summary>
public interface IVideoFrameSource : IDisposable
{
    int Width { get; }
    int Height { get; }
    double FramesPerSecond { get; }

    /// <summary>Copies the oldest decoded frame into <paramref name="rgba"/> and frees its slot; false when none is ready.</summary>
    bool TryTakeFrame(byte[] rgba);

    /// <summary>Frees the oldest decoded frame without copying it (the player fell behind); false unless a newer one is ready too.</summary>
    bool TrySkipFrame();

    /// <summary>True once no further frame will come: the end of a video that does not loop, or a failure.</summary>
    bool Finished { get; }

    /// <summary>Why decoding stopped early, in words fit for a log line; null while fine or at a plain end.</summary>
    string? Problem { get; }
}

/// <summary>What a player asks of a source: the file, the size to scale it into and whether to start over at its end.</summary>
public readonly record struct VideoSourceRequest(string Path, int Width, int Height, double FramesPerSecond, bool Loop);

/// <summary>How this run decodes video. The default runs the system's ffmpeg program; tests put in their own.</summary>
public static class VideoDecoding
{
    private static readonly RuntimeLocal<Func<VideoSourceRequest, IVideoFrameSource?>?> s_factory = new();

    /// <summary>Makes a source for a request, or null when this machine can't decode video (no ffmpeg).</summary>
    public static Func<VideoSourceRequest, IVideoFrameSource?> Factory
    {
        get => s_factory.Value ?? FfmpegFrameSource.TryStart;
        set => s_factory.Value = value;
    }
}
