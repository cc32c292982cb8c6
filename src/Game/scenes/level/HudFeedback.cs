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

    private const float ShakeDegrees = 6f, ShakeTurns = 3f, Pop = 0.1f, PopupRise = 28f, PopupFadeSeconds = 0.35f;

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
/// The limit beside the hits figure: "/ 3" up to the save-me offer (the counter shows 3 when it comes), "/ 4" once
/// the player has taken a continue, since the counter then shows 4 when the run is lost. Written only when it changes.
/// </summary>
internal sealed class HitLimitLabel : Behaviour
{
    /// <summary>The figures the hits counter shows at the save-me offer and when the run is lost.</summary>
    public const int OfferAt = 3, LostAt = 4;

    public _ParkingManager? Manager;
    public Text? Label;
    private int _shown = -1;

    public static int LimitFor(int collisionCount, bool continued) => collisionCount >= CollisionItem.SaveMeCount && continued ? LostAt : OfferAt;

    public static string Format(int limit) => "/ " + limit.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        // Once the manager is gone the run is over; the limit stays as it was.
        if (!Manager.IsAlive() || !Label.IsAlive()) return;
        var offer = MidAd.MidAdref;
        int limit = LimitFor(Manager.CollisionCount, offer.IsAlive() && offer.CloseAd);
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
    private double _start;
    public float Seconds => (float)(Time.GameTimeAsDouble - _start);

    protected override void Start() => _start = Time.GameTimeAsDouble;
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

/// <summary>
/// Keeps the bay arrow in sight behind the heads-up display's pills. The pills sit away from the middle of the top
/// edge, where the arrow shows while the vehicle heads for the bay; when the bay lies far off to the side the arrow
/// can still pass behind one, and then that pill turns see-through until the arrow has moved on.
/// </summary>
internal sealed class ClearOfBayArrow : Behaviour
{
    /// <summary>A pill's opacity while the arrow is behind it, and the fade's speed (opacity per real second).</summary>
    public const float SeeThrough = 0.4f, FadeRate = 6f;

    public RectTransform[] Pills = [];
    private CanvasGroup[] _groups = [];
    private MeshRenderer? _arrow;
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void Start()
    {
        _groups = new CanvasGroup[Pills.Length];
        for (int i = 0; i < Pills.Length; i++)
            _groups[i] = Pills[i].GetComponent<CanvasGroup>() ?? Pills[i].GameObject.AddComponent<CanvasGroup>();
    }

    protected override void LateUpdate()
    {
        bool seen = ArrowOnScreen(out var arrow);
        // Real time: the camera can still turn while the game stands still.
        float step = Time.UnscaledDeltaTime * FadeRate;
        for (int i = 0; i < Pills.Length; i++)
        {
            var pill = Pills[i];
            if (!pill.IsAlive() || !pill.GameObject.ActiveInHierarchy) continue;
            float target = seen && arrow.Overlaps(Bounds(pill)) ? SeeThrough : 1f;
            var g = _groups[i];
            if (g.Alpha != target) g.Alpha = Mathf.MoveTowards(g.Alpha, target, step);
        }
    }

    /// <summary>The screen rectangle of the bay arrow's drawn mesh, when it is drawn in front of the main camera.</summary>
    private bool ArrowOnScreen(out Rect rect)
    {
        rect = default;
        if (!_arrow.IsAlive())
        {
            var holder = GameObject.FindWithTag(Tags.Arrow);
            _arrow = holder.IsAlive() ? holder.GetComponentInChildren<MeshRenderer>() : null;
            if (!_arrow.IsAlive()) return false;
        }
        var camera = Camera.Main;
        if (!camera.IsAlive() || !_arrow.Enabled || !_arrow.GameObject.ActiveInHierarchy) return false;
        var b = _arrow.Bounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = camera.WorldToScreenPoint(corner);
            // A corner behind the camera projects nowhere sensible; the arrow is then not where a pill could hide it.
            if (p.Z <= 0f) return false;
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        rect = Rect.MinMax(x0, y0, x1, y1);
        return true;
    }

    private Rect Bounds(RectTransform rt)
    {
        rt.GetWorldCorners(_corners);
        return Rect.MinMax(MathF.Min(_corners[0].X, _corners[2].X), MathF.Min(_corners[0].Y, _corners[2].Y),
            MathF.Max(_corners[0].X, _corners[2].X), MathF.Max(_corners[0].Y, _corners[2].Y));
    }
}
