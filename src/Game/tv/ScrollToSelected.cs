/// <summary>
/// Keeps the selected entry of a vertical list in view: an entry above the visible part scrolls the list until
/// its top meets the top edge, one below until its bottom meets the bottom edge, easing there at
/// <see cref="scrollSpeed"/>. An entry already in view leaves the list alone. It follows a selection that moved
/// until that entry is in view, and then leaves the list to the wheel and to drags until the selection moves
/// again, so it never pulls a list back against the player's hand. With a <see cref="margin"/> it stops that much
/// short of the edge, so a ring or frame drawn round the entry stays in view with it.
/// </summary>
public class ScrollToSelected : Behaviour
{
    public float scrollSpeed = 10f;
    public ScrollRect? m_ScrollRect;
    public RectTransform? m_RectTransform;
    public RectTransform? m_ContentRectTransform;
    public RectTransform? m_SelectedRectTransform;
    /// <summary>Room kept between the entry and the edge it is scrolled to, canvas units (the list's own padding).</summary>
    public float margin;
    private const float Snap = 0.5f;
    private GameObject? _followed;
    private bool _settled;

    protected override void Awake()
    {
        m_ScrollRect ??= GetComponent<ScrollRect>();
        m_RectTransform ??= Transform as RectTransform;
        if (m_ScrollRect != null) m_ContentRectTransform ??= m_ScrollRect.Content;
    }

    protected override void Update()
    {
        var events = EventSystem.Current;
        var selected = events.IsAlive() ? events.CurrentSelectedGameObject : null;
        if (selected == null || m_ScrollRect == null || m_RectTransform == null || m_ContentRectTransform == null) return;
        if (selected.Transform.Parent != m_ContentRectTransform) return;
        m_SelectedRectTransform = selected.Transform as RectTransform;
        if (m_SelectedRectTransform == null) return;
        if (selected != _followed) (_followed, _settled) = (selected, false);
        if (_settled) return;

        float d = m_ContentRectTransform.Rect.Height - m_RectTransform.Rect.Height;
        if (d <= 0f) return;
        // Entries hang from the content's top edge: the anchored y of an entry whose pivot is on its top edge,
        // worked out from the pivot for any other.
        float h = m_SelectedRectTransform.Rect.Height;
        float top = m_SelectedRectTransform.AnchoredPosition.Y + (1f - m_SelectedRectTransform.Pivot.Y) * h;
        float current = m_ScrollRect.VerticalNormalizedPosition;
        float scroll = (current - 1f) * d;
        float view = (m_ScrollRect.Viewport ?? m_RectTransform).Rect.Height;
        float target;
        // The entry with its margin is what has to come into view; the list's own ends bound how far that goes.
        float outerTop = top + margin, outerBottom = top - h - margin;
        // Within half a unit counts as there: the scroll view hands back its position rounded, and an entry that
        // never arrived would be followed on, pulling the list back against the wheel.
        bool up = outerTop > scroll + Snap;
        if (up) target = MathF.Min(outerTop / d + 1f, 1f);
        else if (outerBottom < scroll - view - Snap && !Mathf.Approximately(top, top - h)) target = MathF.Max((scroll + outerBottom - (scroll - view)) / d + 1f, 0f);
        else
        {
            _settled = true;
            return;
        }
        float next = Mathf.Lerp(current, target, scrollSpeed * Time.UnscaledDeltaTime);
        // At once at least as far as brings the entry's middle into view: the next press of a direction is worked
        // out from where the entry is drawn, and one that is still out of sight would lead off the list.
        float middle = (top - h / 2f) / d + 1f, middleInView = up ? middle : middle + view / d;
        next = up ? MathF.Max(next, MathF.Min(middleInView, target)) : MathF.Min(next, MathF.Max(middleInView, target));
        // The last half unit at once: an ease only ever gets close.
        if (MathF.Abs(target - next) * d < Snap) next = target;
        m_ScrollRect.VerticalNormalizedPosition = next;
    }
}
