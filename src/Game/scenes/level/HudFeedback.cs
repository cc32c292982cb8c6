using System.Globalization;
using static Game.Scenes.Theme;

namespace Game.Scenes;

/// <summary>
/// Answers a counted hit on the heads-up display: the hits pill flashes red and shakes, and a "+1 HIT" pill pops
/// up beside it and fades. It watches the manager's count, so every counted contact shows, also the ones that
/// leave the shown figure as it was (after the save-me offer the label stays at 3 for one more hit). It runs on
/// game time: a pause holds the flash where it is.
/// </summary>
internal sealed class HitFeedback : Behaviour
{
    public _ParkingManager? Manager;
    public Image? Chip;
    public RectTransform? Popup;
    public CanvasGroup? PopupFade;
    /// <summary>How long the pill flashes and shakes, and how long the popup shows, in game seconds.</summary>
    public float FlashSeconds = 0.6f, PopupSeconds = 1.1f;

    private const float ShakeDegrees = 6f, ShakeTurns = 3f, Pop = 0.14f, PopupRise = 28f, PopupFadeSeconds = 0.35f;

    private Color _rest;
    private Vector2 _popupAt;
    private int _seen;
    // Game seconds since the last counted hit; below zero while nothing plays.
    private float _flash = -1f, _popup = -1f;

    /// <summary>Whether the hit animation is playing (the flash or the popup).</summary>
    public bool Playing => _flash >= 0f || _popup >= 0f;

    protected override void Start()
    {
        if (Chip.IsAlive()) _rest = Chip.Color;
        if (Popup.IsAlive())
        {
            _popupAt = Popup.AnchoredPosition;
            Popup.GameObject.SetActive(false);
        }
        _seen = Manager.IsAlive() ? Manager.CollisionCount : 0;
    }

    protected override void Update()
    {
        // A lost run destroys the manager after its last hit has been counted and seen here.
        if (Manager.IsAlive())
        {
            int count = Manager.CollisionCount;
            if (count > _seen) Begin();
            _seen = count;
        }
        float dt = Time.DeltaTime;
        if (_flash >= 0f) StepFlash(dt);
        if (_popup >= 0f) StepPopup(dt);
    }

    private void Begin()
    {
        _flash = 0f;
        _popup = 0f;
        if (Popup.IsAlive()) Popup.GameObject.SetActive(true);
        StepFlash(0f);
        StepPopup(0f);
    }

    private void StepFlash(float dt)
    {
        if (!Chip.IsAlive()) { _flash = -1f; return; }
        _flash += dt;
        float k = Mathf.Clamp01(_flash / FlashSeconds);
        var t = Chip.Transform;
        if (k >= 1f)
        {
            Chip.Color = _rest;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            _flash = -1f;
            return;
        }
        float left = 1f - k;
        // Red at once, back to the rest colour over the second half.
        Chip.Color = Color.Lerp(HitFlash, _rest, Mathf.Clamp01(k * 2f - 1f));
        t.LocalRotation = Quat.Euler(0, 0, ShakeDegrees * MathF.Sin(k * ShakeTurns * 2f * MathF.PI) * left);
        t.LocalScale = new Vector3(1f + Pop * left * left, 1f + Pop * left * left, 1f);
    }

    private void StepPopup(float dt)
    {
        if (!Popup.IsAlive()) { _popup = -1f; return; }
        _popup += dt;
        if (_popup >= PopupSeconds)
        {
            Popup.GameObject.SetActive(false);
            Popup.AnchoredPosition = _popupAt;
            _popup = -1f;
            return;
        }
        float k = _popup / PopupSeconds;
        Popup.AnchoredPosition = _popupAt + new Vector2(0, PopupRise * k);
        // Springs in over the first tenth, then holds.
        float grow = Mathf.Clamp01(k * 10f);
        float s = 0.6f + 0.4f * grow + 0.12f * MathF.Sin(grow * MathF.PI);
        Popup.LocalScale = new Vector3(s, s, 1f);
        if (PopupFade.IsAlive()) PopupFade.Alpha = Mathf.Clamp01((PopupSeconds - _popup) / PopupFadeSeconds);
    }
}

/// <summary>
/// The limit beside the hits figure: "/ 3" while the third counted hit still brings the save-me offer, "/ 4" once
/// it has been made, since the counter then shows 4 when the run is lost. Written only when it changes.
/// </summary>
internal sealed class HitLimitLabel : Behaviour
{
    /// <summary>The figures the hits counter shows at the save-me offer and when the run is lost.</summary>
    public const int OfferAt = 3, LostAt = 4;

    public _ParkingManager? Manager;
    public Text? Label;
    private int _shown = -1;

    public static int LimitFor(int collisionCount) => collisionCount >= CollisionItem.SaveMeCount ? LostAt : OfferAt;

    public static string Format(int limit) => "/ " + limit.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        // Once the manager is gone the run is over; the limit stays as it was.
        if (!Manager.IsAlive() || !Label.IsAlive()) return;
        int limit = LimitFor(Manager.CollisionCount);
        if (limit == _shown) return;
        _shown = limit;
        Label.Value = Format(limit);
    }
}

/// <summary>
/// Sets the elapsed clock back while a countdown shows, so the orange "TIME LEFT" pill reads as the clock that
/// counts: the pill shrinks and its figures get smaller. The countdown may be switched on after the scene starts.
/// </summary>
internal sealed class SecondaryClock : Behaviour
{
    public GameObject? Countdown;
    public Image? Chip;
    public Text? Figures;
    public Vector2 PrimarySize, SecondarySize;
    public int PrimaryFont, SecondaryFont;
    private int _state = -1;

    protected override void LateUpdate()
    {
        if (!Chip.IsAlive() || !Figures.IsAlive()) return;
        int state = Countdown.IsAlive() && Countdown.ActiveInHierarchy ? 1 : 0;
        if (state == _state) return;
        _state = state;
        var size = state == 1 ? SecondarySize : PrimarySize;
        Chip.RectTransform.SizeDelta = size;
        Chip.CornerRadius = size.Y / 2;
        Figures.FontSize = state == 1 ? SecondaryFont : PrimaryFont;
    }
}

/// <summary>
/// Game seconds since the level's clocks started: the elapsed clock's own count, kept beside it so the result
/// screen can say how long the park took. It starts in the same frame as the clock.
/// </summary>
internal sealed class LevelStopwatch : Behaviour
{
    private float _start;
    public float Seconds => Time.GameTime - _start;

    protected override void Start() => _start = Time.GameTime;
}

/// <summary>The time the park took, written on the result screen when it opens.</summary>
internal sealed class TimeTakenLabel : Behaviour
{
    public LevelStopwatch? Watch;
    public Text? Label;

    protected override void OnEnable()
    {
        if (Watch.IsAlive() && Label.IsAlive()) Label.Value = Format(Watch.Seconds);
    }

    /// <summary>Minutes, seconds and hundredths: 1:07.45.</summary>
    public static string Format(float seconds)
    {
        int hundredths = (int)MathF.Floor(MathF.Max(0f, seconds) * 100f);
        int minutes = hundredths / 6000, secs = hundredths / 100 % 60, frac = hundredths % 100;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{secs:00}.{frac:00}");
    }
}
