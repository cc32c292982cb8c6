using System.Collections;
using System.Globalization;

/// <summary>
/// The remote's focus mark and a screen's first focus. On a television it lays the pulsing frame
/// ("ui/ButtonFrame") over the selected button; on every device it gives <see cref="defaultButton"/> the
/// selection when it starts and whenever it is enabled (a screen shows). The last one enabled is
/// <see cref="buttonhighref"/>, which the help screens and the level lists tell where the focus goes.
/// </summary>
public class ButtonHighlighter : Behaviour
{
    public static ButtonHighlighter? buttonhighref { get => s_ref.Value; set => s_ref.Value = value; }
    private static readonly RuntimeLocal<ButtonHighlighter?> s_ref = new();

    public Button? previousButton;
    /// <summary>How much a button grows when there is no frame to put round it.</summary>
    public float scaleAmount = 1.1f;
    public GameObject? defaultButton;
    public GameObject? nextdefault;
    public GameObject? level11;
    public GameObject? level10;
    public GameObject? start;
    public GameObject? next;
    public GameObject? back;
    /// <summary>Containers the frame is not moved into (it stays where it is and is placed from there).</summary>
    public GameObject?[] parentFilters = [];
    public RectTransform? _rectTransform;
    public BreathingEffect? _selectorAnim;
    public bool _isDisabled;

    // What the frame was last placed from: a layout that moves or resizes the button moves the frame with it.
    private RectTransform? _placedOn;
    private (Vector3 Position, Vector2 Size, Vector3 Scale, Transform? Parent) _placedFrom;

    protected override void OnEnable()
    {
        buttonhighref = this;
        if (defaultButton.IsAlive())
        {
            Debug.Log("DDEFAULT RAN ON ENABLE " + GameObject.Name);
            Select(defaultButton);
        }
    }

    protected override void Start()
    {
        _isDisabled = !AndroidTV.IsAndroidOrFireTv();
        if (!_isDisabled) CreateFrame();
        if (defaultButton.IsAlive()) Select(defaultButton);
    }

    protected override void OnDisable()
    {
        Hide();
        previousButton = null;
        _placedOn = null;
    }

    protected override void Update()
    {
        if (_isDisabled) return;
        var events = EventSystem.Current;
        var selected = events.IsAlive() ? events.CurrentSelectedGameObject : null;
        if (selected == null) return;
        var button = selected.GetComponent<Button>();
        if (button != null && button != previousButton)
        {
            Debug.Log("Button now " + button.GameObject.Name + " (Button)", selected);
            if (button.GameObject.Name != "PauseButton") HighlightButton(button);
            if (previousButton.IsAlive() && previousButton.GameObject.Name == "Video") UnHighlightButton(previousButton);
        }
        // A switch draws its own ring: the frame left on the last button would say that button is still selected.
        else if (button == null && previousButton != null)
        {
            Hide();
            _placedOn = null;
        }
        previousButton = button;
    }

    protected override void LateUpdate()
    {
        // The frame follows its button when a layout moves it or the window size changes it.
        if (_isDisabled || !_placedOn.IsAlive() || !_rectTransform.IsAlive()) return;
        if (Geometry(_placedOn) != _placedFrom) Place(_placedOn, log: false);
    }

    public void enabler()
    {
        if (!defaultButton.IsAlive()) return;
        Debug.Log("DDEFAULT RAN ON ENABLE");
        Select(defaultButton);
    }

    public void onpress()
    {
        if (defaultButton.IsAlive()) Select(nextdefault);
    }

    public void onpressnext() => Select(level11);

    public void onpressback()
    {
        if (!level10.IsAlive()) Debug.Log("no lvl 10");
        Debug.Log("BACK");
        StartCoroutine(LevelChange());
    }

    private IEnumerator LevelChange()
    {
        yield return new WaitForSeconds(1f);
        var list = MainUtility.instance.IsAlive() ? MainUtility.instance.levelselectobj1 : null;
        if (list.IsAlive() && list.ActiveInHierarchy) Select(level10);
    }

    public void inmenuback() => defaultButton = start;
    public void inback() => defaultButton = back;
    public void incarback() => defaultButton = next;

    public void nextbutton()
    {
        if (EventSystem.Current is { } events && events.IsAlive()) events.SetSelectedGameObject(null);
        Select(nextdefault);
    }

    /// <summary>Lays the frame over <paramref name="button"/>, or without a frame enlarges the button.</summary>
    public void HighlightButton(Button button)
    {
        if (!_rectTransform.IsAlive()) CreateFrame();
        if (!_rectTransform.IsAlive())
        {
            button.Transform.LocalScale = new Vector3(scaleAmount);
            return;
        }
        if (button.GameObject.Name == "Video")
        {
            button.Transform.LocalScale = new Vector3(scaleAmount);
            _rectTransform.LocalScale = Vector3.Zero;
            _placedOn = null;
        }
        else Place(button.RectTransform, log: true);
        if (_selectorAnim.IsAlive()) _selectorAnim.SetScale(_rectTransform.LocalScale);
    }

    public void UnHighlightButton(Button button) => button.Transform.LocalScale = Vector3.One;

    /// <summary>
    /// The frame's centre from the button's pivot, local position and size: half the size back from a pivot past
    /// the middle, half forward from one before it (exact for pivots at an edge or the middle).
    /// </summary>
    public static Vector2 FramePosition(Vector2 pivot, Vector2 localPosition, Vector2 size) =>
        new(Along(pivot.X, localPosition.X, size.X), Along(pivot.Y, localPosition.Y, size.Y));

    private static float Along(float pivot, float at, float size) =>
        pivot > 0.5f ? at - size / 2 : pivot < 0.5f ? at + size / 2 : at;

    private void Place(RectTransform button, bool log)
    {
        var frame = _rectTransform!;
        var parent = button.Parent;
        if (parent != null && frame.Parent != parent && !Filtered(parent.GameObject.Name)) frame.SetParent(parent, false);
        frame.LocalScale = button.LocalScale;
        // The frame's pivot is its centre and its anchors the button's: its local position is where its centre sits
        // in the parent, the point the rule works out, and its size delta is the button's size at any window size.
        frame.Set(button.AnchorMin, button.AnchorMax, new Vector2(0.5f), frame.AnchoredPosition, button.SizeDelta);
        var at = FramePosition(button.Pivot, new Vector2(button.LocalPosition.X, button.LocalPosition.Y), button.Rect.Size);
        frame.LocalPosition = new Vector3(at, 0);
        if (log) Debug.Log("Button now New Position" + Pair(at));
        frame.SetAsLastSibling();
        _placedOn = button;
        _placedFrom = Geometry(button);
        if (_selectorAnim.IsAlive()) _selectorAnim.SetScale(frame.LocalScale);
    }

    private static (Vector3, Vector2, Vector3, Transform?) Geometry(RectTransform b) => (b.LocalPosition, b.Rect.Size, b.LocalScale, b.Parent);

    private static string Pair(Vector2 p) =>
        "(" + p.X.ToString("0.0", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("0.0", CultureInfo.InvariantCulture) + ")";

    private bool Filtered(string parentName)
    {
        foreach (var f in parentFilters)
            if (f.IsAlive() && f.Name == parentName) return true;
        return false;
    }

    private void CreateFrame()
    {
        if (_rectTransform.IsAlive() || _isDisabled) return;
        if (Resources.Load<Template>(ButtonFrame.Path) is not { } template) return;
        var frame = template.Instantiate(Transform.Position, Transform.Rotation, null);
        _rectTransform = frame.Transform as RectTransform;
        _selectorAnim = frame.GetComponent<BreathingEffect>();
        frame.Transform.SetParent(Transform, true);
        // Nothing to frame yet.
        Hide();
    }

    // The pulse scales from its base: both go to zero, or the next pulse would show the frame again.
    private void Hide()
    {
        if (_rectTransform.IsAlive()) _rectTransform.LocalScale = Vector3.Zero;
        if (_selectorAnim.IsAlive()) _selectorAnim.SetScale(Vector3.Zero);
    }

    private static void Select(GameObject? target)
    {
        if (EventSystem.Current is { } events && events.IsAlive()) events.SetSelectedGameObject(target);
    }
}
