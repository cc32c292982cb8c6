namespace Engine;

/// <summary>
/// Plays a video file into the <see cref="Image"/> on its object. Decoding runs off the main thread
/// (<see cref="VideoDecoding"/>) into a small queue; each frame the player takes at most one due frame, copies it
/// into its texture and marks it changed, so the renderer uploads once per drawn frame and steady playback
/// allocates nothing. It keeps real time, so it goes on while the game is paused. There is no sound: a video
/// player is muted unless told otherwise, and this one has no audio path to unmute to.
///
/// The image is hidden until there is something to show. When the machine can't decode video, the player shows
/// the video's first frame if an earlier playback cached it as a picture beside the file
/// (<see cref="PosterPath"/>), and otherwise stays hidden; either way it says so in one log line.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public const int DefaultWidth = 480, DefaultHeight = 270;
    public const double DefaultFramesPerSecond = 30;
    private const double Slack = 1e-4;

    private string _url = "";
    private IVideoFrameSource? _source;
    private Texture2D? _texture;
    private Sprite? _sprite;
    private double _clock, _nextFrame;

    /// <summary>The file to play: a plain path or a file address ("file:///..."). Takes effect at the next <see cref="Play"/>.</summary>
    public string Url { get => _url; set => _url = value ?? ""; }

    public bool IsLooping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Always effectively true: the player decodes no sound.</summary>
    public bool Mute { get; set; } = true;

    /// <summary>The size frames are decoded at (the video is letterboxed into it) and their rate.</summary>
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public double FramesPerSecond { get; set; } = DefaultFramesPerSecond;

    /// <summary>Where the picture goes; the <see cref="Image"/> on the same object unless set.</summary>
    public Image? Target { get; set; }

    public bool IsPlaying => _source != null;
    /// <summary>The picture frames are copied into; null before the first frame or poster.</summary>
    public Texture2D? Texture => _texture;
    /// <summary>Frames shown (copied into the texture) since playback started.</summary>
    public int FramesShown { get; private set; }
    /// <summary>Frames dropped because the game drew slower than the video runs.</summary>
    public int FramesSkipped { get; private set; }
    /// <summary>Whether the picture shown is the cached first frame (no decoding).</summary>
    public bool ShowingPoster { get; private set; }

    /// <summary>The picture of a video's first frame cached beside it.</summary>
    public static string PosterPath(string videoPath) => videoPath + ".first.png";

    protected internal override void Awake()
    {
        Target ??= GetComponent<Image>();
        Hide();
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && _url.Length > 0 && !IsPlaying) Play();
    }

    public void Play()
    {
        Stop();
        Target ??= GetComponent<Image>();
        string path = LocalPath(_url);
        if (path.Length == 0) return;
        if (!File.Exists(path))
        {
            Debug.Log($"VideoPlayer: no video at {path}; nothing shown");
            return;
        }
        var request = new VideoSourceRequest(path, Width, Height, FramesPerSecond, IsLooping);
        _source = VideoDecoding.Factory(request);
        if (_source == null)
        {
            ShowPoster(path);
            return;
        }
        EnsureTexture(_source.Width, _source.Height);
        _clock = 0;
        _nextFrame = 0;
        FramesShown = FramesSkipped = 0;
        Runtime.Current.Background.Run("video poster", _ => Task.FromResult(
            File.Exists(PosterPath(path)) || FfmpegFrameSource.TryWritePoster(path, PosterPath(path), Width, Height)), null, this);
    }

    public void Stop()
    {
        _source?.Dispose();
        _source = null;
        ShowingPoster = false;
        Hide();
    }

    protected internal override void Update()
    {
        if (_source is not { } src || _texture == null) return;
        _clock += Time.UnscaledDeltaTime;
        // The slack keeps a frame time that the clock reaches exactly from falling either side by rounding.
        if (_clock + Slack < _nextFrame) return;
        double step = 1.0 / Math.Max(1.0, src.FramesPerSecond);
        // Frames already past their time are dropped unseen: one copy and one upload per drawn frame at most.
        while (_clock >= _nextFrame + step + Slack && src.TrySkipFrame())
        {
            _nextFrame += step;
            FramesSkipped++;
        }
        if (src.TryTakeFrame(_texture.RawData))
        {
            _texture.Apply();
            _nextFrame += step;
            if (FramesShown++ == 0) Show();
        }
        else if (!src.Finished)
        {
            // The decoder is behind: the next frame shows when it comes, and the ones after it follow on from then.
            _nextFrame = _clock;
        }
        else
        {
            if (src.Problem is { } why) Debug.Log($"VideoPlayer: {Path.GetFileName(_url)} stopped: {why}");
            _source.Dispose();
            _source = null;
            if (FramesShown == 0) Hide();
        }
    }

    protected internal override void OnDestroy() => Stop();

    private void ShowPoster(string path)
    {
        string poster = PosterPath(path);
        byte[]? data = null;
        try { if (File.Exists(poster) && new FileInfo(poster).Length <= Texture2D.MaxEncodedBytes) data = File.ReadAllBytes(poster); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var decoded = data == null ? default : ImageDecoding.Decode(data, Texture2D.MaxEncodedBytes, Texture2D.MaxSize);
        if (decoded.Image is { } img)
        {
            _texture = Texture2D.FromImage(img, "VideoPoster");
            _texture.MipMaps = false;
            _texture.WrapMode = TextureWrapMode.Clamp;
            _sprite = Sprite.Create(_texture);
            ShowingPoster = true;
            Show();
            Debug.Log($"VideoPlayer: ffmpeg is not installed; showing the first frame of {Path.GetFileName(path)}");
        }
        else Debug.Log($"VideoPlayer: ffmpeg is not installed; {Path.GetFileName(path)} is not shown");
    }

    private void EnsureTexture(int w, int h)
    {
        if (_texture != null && _texture.Width == w && _texture.Height == h && !ShowingPoster) return;
        _texture = new Texture2D(w, h) { Name = "Video", MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        _sprite = Sprite.Create(_texture);
    }

    private void Show()
    {
        if (Target == null || _sprite == null) return;
        Target.Sprite = _sprite;
        Target.Enabled = true;
    }

    private void Hide()
    {
        if (Target != null) Target.Enabled = false;
    }

    private static string LocalPath(string url)
    {
        if (url.Length == 0) return "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
        return url;
    }
}
