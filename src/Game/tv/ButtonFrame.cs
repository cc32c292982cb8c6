/// <summary>
/// The focus frame template, "ui/ButtonFrame": a rectangle the highlighter lays over the selected button, drawn
/// as a thick bright outline with a dark edge and rounded corners, standing clear of the (grown) selected button, so it reads from across
/// a room, and pulsing between 100 % and 106 % of its size once a second.
/// </summary>
public static class ButtonFrame
{
    public const string Path = "ui/ButtonFrame";
    /// <summary>How far the outline stands outside the button's edge, canvas units.</summary>
    public const float Margin = 20f;
    public const float OutlineWidth = 11f;
    public static readonly Color Colour = new(1f, 0.86f, 0.1f);

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    public static GameObject Build()
    {
        var rt = RectTransform.Create("ButtonFrame");
        var go = rt.GameObject;
        go.AddComponent<LayoutElement>().Ignore = true;
        // A dark edge round the bright ring keeps it visible on white cards and on yellow buttons alike.
        Ring(rt, "Edge", Margin + 5f, OutlineWidth + 10f, new Color(0.1f, 0.13f, 0.22f, 0.9f), 33f);
        Ring(rt, "Outline", Margin, OutlineWidth, Colour, 28f);
        var pulse = go.AddComponent<BreathingEffect>();
        pulse.animationCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.06f));
        return go;
    }

    private static void Ring(RectTransform frame, string name, float outside, float width, Color colour, float radius)
    {
        var rt = RectTransform.Create(name, frame);
        rt.Stretch(-outside);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Color.Clear;
        img.OutlineWidth = width;
        img.OutlineColor = colour;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
    }
}
