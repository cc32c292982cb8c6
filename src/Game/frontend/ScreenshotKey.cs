using System.Globalization;

/// <summary>
/// F12 saves what the screen shows as a PNG in the data folder's <c>screenshots/</c>, named by the local date and
/// time ("2026-12-24_03-50-12.png", a counter added when that name is taken), and says so in a short note; in menus
/// and levels alike (it lives for the whole run; other short notes to the player borrow its pill). The backend draws
/// and writes the picture; a run that draws nothing (headless) logs one line per press instead.
/// </summary>
public sealed class ScreenshotKey : Behaviour
{
    public const string Folder = "screenshots";
    /// <summary>How long the note stays, in unscaled seconds (a paused level's clock stands still).</summary>
    public const float NoteSeconds = 2.5f;

    public GameObject? Note;
    public Text? NoteText;
    /// <summary>Colours the pill for a good note (false) or a warning (true).</summary>
    public Action<bool>? PaintNote;

    private string? _pending;
    private int _pendingFrame;
    private float _noteLeft;

    private static readonly RuntimeLocal<ScreenshotKey?> s_instance = new();

    public static ScreenshotKey? Instance
    {
        get => s_instance.Value.IsAlive() ? s_instance.Value : null;
        set => s_instance.Value = value;
    }

    /// <summary>The last note shown, for the player and for tests.</summary>
    public string LastNote { get; private set; } = "";
    public bool LastNoteWarns { get; private set; }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F12)) Take();
    }

    // Late: the capture happens in this frame's drawing, so the note, shown from the next frame, is never in the picture.
    protected override void LateUpdate()
    {
        var capture = Runtime.Current.Backend.ScreenCapture;
        if (_pending != null && Time.FrameCount > _pendingFrame && capture != null)
        {
            string name = Path.GetFileName(_pending);
            // The file is checked too: a capture asked for the same frame by the host (--screenshot) takes the backend's one slot.
            if (capture.LastCaptureSucceeded == true && File.Exists(_pending))
            {
                Debug.Log("Screenshot saved: " + _pending);
                Show("Screenshot saved: " + Folder + "/" + name);
            }
            else
            {
                Debug.Log("Screenshot couldn't be written: " + _pending);
                Show("Screenshot couldn't be saved", warning: true);
            }
            _pending = null;
        }
        if (_noteLeft > 0) _noteLeft -= Math.Min(Time.UnscaledDeltaTime, 0.1f);
        if (Note.IsAlive() && Note.ActiveSelf != _noteLeft > 0) Note.SetActive(_noteLeft > 0);
    }

    /// <summary>Asks the backend for a picture of this frame.</summary>
    public void Take()
    {
        var capture = Runtime.Current.Backend.ScreenCapture;
        if (capture == null)
        {
            Debug.Log("F12: no screenshot, this run draws nothing (headless)");
            return;
        }
        if (_pending != null) return;
        string folder = Path.Combine(Application.PersistentDataPath, Folder);
        _pending = NextPath(folder, WallClock.LocalNow, File.Exists);
        _pendingFrame = Time.FrameCount;
        capture.CaptureNextFrame(_pending);
        // The last picture's note is not part of this one.
        _noteLeft = 0;
        if (Note.IsAlive()) Note.SetActive(false);
    }

    /// <summary>
    /// Shows <paramref name="note"/> in the key's pill for <see cref="NoteSeconds"/>: the game's short notes to the
    /// player use it too. A <paramref name="warning"/> is orange, so it never reads as a success.
    /// </summary>
    public void Show(string note, bool warning = false)
    {
        LastNote = note;
        LastNoteWarns = warning;
        PaintNote?.Invoke(warning);
        if (NoteText.IsAlive()) NoteText.Value = note;
        _noteLeft = NoteSeconds;
    }

    /// <summary>The file name of a picture taken at <paramref name="when"/>: sortable, and the same in every culture.</summary>
    public static string FileName(DateTime when, int counter = 1) =>
        when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture)
        + (counter > 1 ? "-" + counter.ToString(CultureInfo.InvariantCulture) : "") + ".png";

    /// <summary>The first free name for <paramref name="when"/> in <paramref name="folder"/>: a second picture in one second gets "-2", and so on.</summary>
    public static string NextPath(string folder, DateTime when, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(exists);
        for (int n = 1; ; n++)
        {
            string path = Path.Combine(folder, FileName(when, n));
            if (!exists(path)) return path;
        }
    }
}
