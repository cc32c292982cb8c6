using Platform.Ads;

/// <summary>
/// The desktop's advert player: a full-window layer above every screen that plays one advert of the ads
/// package. While it plays, the game below is paused (time scale 0), its input is captured away from it and
/// its sound is ducked; all three come back as they were when the advert closes. A countdown runs on real
/// time; before its end Skip closes the advert without the reward, at its end Close collects it. Escape,
/// Backspace and a gamepad's B skip (or close, once the end is reached); Enter, Space and A press the button
/// on show.
/// </summary>
public sealed class AdvertPlayer : Behaviour
{
    /// <summary>How loud the game stays under an advert, as a share of its volume.</summary>
    public const float DuckedVolume = 0.2f;

    public static AdvertPlayer? Instance { get => s_instance.Value; set => s_instance.Value = value; }
    private static readonly RuntimeLocal<AdvertPlayer?> s_instance = new();

    /// <summary>
    /// What an advert shows instead of the animated card: the cross-promotion cache can answer here with a
    /// promoted game's cached video once it plays videos in the player. Null (or an answer of null) is the card.
    /// </summary>
    public static Func<AdvertShow, IAdvertCreative?>? CreativeSource
    {
        get => s_creatives.Value;
        set => s_creatives.Value = value;
    }
    private static readonly RuntimeLocal<Func<AdvertShow, IAdvertCreative?>?> s_creatives = new();

    public GameObject? Layer;
    public Text? Countdown;
    public Text? NetworkLabel;
    public Text? HintText;
    public Button? Skip;
    public Button? Close;
    public AnimatedAdvertCard? Card;

    private AdvertShow? _show;
    private IAdvertCreative? _creative;
    private double _elapsed;
    private InputCapture? _capture;
    private float _timeScaleBefore, _volumeBefore;
    private Button? _pressed;
    private int _shownSeconds = -1;

    /// <summary>The advert on screen, or null.</summary>
    public AdvertShow? Showing => _show;

    /// <summary>Seconds of the advert played so far.</summary>
    public double Elapsed => _elapsed;

    public bool ReachedEnd => _show != null && _elapsed >= _show.Seconds;

    protected override void Awake()
    {
        Instance = this;
        if (Layer.IsAlive()) Layer.SetActive(false);
    }

    /// <summary>Puts <paramref name="show"/> on screen; one already playing makes the new one close unwatched.</summary>
    public void Play(AdvertShow show)
    {
        ArgumentNullException.ThrowIfNull(show);
        if (_show != null)
        {
            show.Finish(completed: false);
            return;
        }
        _show = show;
        _elapsed = 0;
        _pressed = null;
        _shownSeconds = -1;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
        _volumeBefore = AudioListener.Volume;
        AudioListener.Volume = _volumeBefore * DuckedVolume;
        var input = Runtime.Current.Input;
        _capture = input.Capture == null ? input.BeginCapture() : null;

        _creative = CreativeSource?.Invoke(show) ?? Card;
        if (Layer.IsAlive()) Layer.SetActive(true);
        if (NetworkLabel.IsAlive()) NetworkLabel.Value = "AD  ·  " + DisplayName(show.Network);
        _creative?.Begin(show);
        Debug.Log($"AdvertPlayer: {(show.Rewarded ? "rewarded" : "interstitial")} advert of {show.Network} for {show.Seconds:0.#} s");
        Refresh();
    }

    protected override void Update()
    {
        if (_show == null) return;
        _elapsed += Time.UnscaledDeltaTime;
        Refresh();
        _creative?.Tick(_elapsed, _show.Seconds);
        if (_capture is { } keys) HandleInput(keys);
    }

    private void Refresh()
    {
        if (_show == null) return;
        bool end = ReachedEnd;
        if (Countdown.IsAlive())
        {
            // At the end the ring gives way to Close.
            var ring = Countdown.RectTransform.Parent!.GameObject;
            if (ring.ActiveSelf == end) ring.SetActive(!end);
            int left = (int)Math.Ceiling(Math.Max(0, _show.Seconds - _elapsed));
            // A new text only when the figure changes (and the runtime keeps the texts of small numbers): an advert's frames allocate nothing.
            if (left != _shownSeconds)
            {
                _shownSeconds = left;
                Countdown.Value = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (Skip.IsAlive() && Skip.GameObject.ActiveSelf == end) Skip.GameObject.SetActive(!end);
        if (Close.IsAlive() && Close.GameObject.ActiveSelf != end) Close.GameObject.SetActive(end);
        if (HintText.IsAlive())
        {
            string hint = !end ? (_show.Rewarded ? "Esc  skip (no reward)" : "Esc  skip")
                : _show.Rewarded ? "Reward earned!  Enter  close" : "Enter  close";
            if (HintText.Value != hint) HintText.Value = hint;
        }
    }

    /// <summary>"NetworkB" reads "NETWORK B" on the tag.</summary>
    public static string DisplayName(AdNetwork network)
    {
        var name = network.ToString();
        return (name.StartsWith("Network", StringComparison.Ordinal) ? "NETWORK " + name[7..] : name).ToUpperInvariant();
    }

    private void HandleInput(InputCapture keys)
    {
        bool back = keys.GetKeyDown(KeyCode.Escape) || keys.GetKeyDown(KeyCode.Backspace) || keys.GetKeyDown(KeyCode.JoystickButton1);
        bool press = keys.GetKeyDown(KeyCode.Return) || keys.GetKeyDown(KeyCode.KeypadEnter) || keys.GetKeyDown(KeyCode.Space)
                     || keys.GetKeyDown(KeyCode.JoystickButton0);
        if (back || press)
        {
            PressShown();
            return;
        }
        // A click is a press and a release on the same button.
        var visible = ReachedEnd ? Close : Skip;
        if (keys.GetMouseButtonDown(0)) _pressed = visible.IsAlive() && visible.RectTransform.ContainsScreenPoint(keys.MousePosition) ? visible : null;
        if (keys.GetMouseButtonUp(0))
        {
            bool click = _pressed != null && _pressed == visible && _pressed.RectTransform.ContainsScreenPoint(keys.MousePosition);
            _pressed = null;
            if (click) PressShown();
        }
    }

    /// <summary>What Skip or Close does, whichever is on show: the reward only once the end is reached.</summary>
    public void PressShown() => End(ReachedEnd);

    private void End(bool completed)
    {
        var show = _show;
        if (show == null) return;
        _show = null;
        _creative?.End();
        _creative = null;
        Time.TimeScale = _timeScaleBefore;
        AudioListener.Volume = _volumeBefore;
        _capture?.End();
        _capture = null;
        if (Layer.IsAlive()) Layer.SetActive(false);
        Debug.Log($"AdvertPlayer: advert of {show.Network} {(completed ? "watched to the end" : "skipped")}");
        show.Finish(completed);
    }

    protected override void OnDestroy()
    {
        // Never leave the game paused and deaf behind a player that went away.
        End(false);
        if (Instance == this) Instance = null;
    }
}

/// <summary>What plays inside the advert player: the animated card, or (later) a promoted game's video.</summary>
public interface IAdvertCreative
{
    void Begin(AdvertShow show);
    /// <summary>Every frame while the advert plays, with the seconds played and its length.</summary>
    void Tick(double elapsed, double seconds);
    void End();
}

/// <summary>The desktop's own advert: a promoted game's card whose icon bobs, whose lines take turns and whose bar fills as the advert plays.</summary>
public sealed class AnimatedAdvertCard : Behaviour, IAdvertCreative
{
    public RectTransform? Icon;
    public Text? Line;
    public RectTransform? Bar;
    public float BarWidth;
    public string[] Lines = [];

    /// <summary>Seconds each line stays up.</summary>
    public const double LineSeconds = 2.5;

    public void Begin(AdvertShow show)
    {
        GameObject.SetActive(true);
        Tick(0, show.Seconds);
    }

    public void Tick(double elapsed, double seconds)
    {
        float t = (float)elapsed;
        if (Icon.IsAlive())
        {
            Icon.AnchoredPosition = new Vector2(0, 14 * MathF.Sin(t * 3f));
            float s = 1f + 0.05f * MathF.Sin(t * 6f);
            Icon.LocalScale = new Vector3(s, s, 1);
        }
        if (Line.IsAlive() && Lines.Length > 0)
        {
            var line = Lines[(int)(elapsed / LineSeconds) % Lines.Length];
            if (Line.Value != line) Line.Value = line;
        }
        if (Bar.IsAlive())
        {
            float share = seconds > 0 ? (float)Math.Clamp(elapsed / seconds, 0, 1) : 1;
            Bar.SizeDelta = new Vector2(BarWidth * share, Bar.SizeDelta.Y);
        }
    }

    public void End() { }
}

/// <summary>Hands the ads package's adverts to this run's advert player, building it the first time.</summary>
public sealed class AdvertPresenter : IAdvertPresenter
{
    public void Present(AdvertShow show)
    {
        ArgumentNullException.ThrowIfNull(show);
        var player = AdvertPlayer.Instance;
        if (!player.IsAlive()) player = Game.Scenes.AdvertPlayerScreen.Build();
        player.Play(show);
    }
}
