/// <summary>
/// The two side mirrors as small views high at each side of the screen: each looks back from the model's own mirror
/// glass, a little outward, and shows its picture flipped as a mirror does.
/// </summary>
/// <remarks>
/// Each mirror's camera draws into a texture the size of its corner of the screen, which the HUD shows every frame;
/// the two take turns to refresh (left on even frames, right on odd), so the pair costs about one view a frame. At
/// 60 frames a second a mirror's picture is at most a frame older than the screen's, too little to see at the side.
/// </remarks>
public sealed class SideMirrors : Behaviour
{
    public static readonly Rect LeftCorner = new(0.012f, 0.64f, 0.17f, 0.12f);
    public static readonly Rect RightCorner = new(0.818f, 0.64f, 0.17f, 0.12f);
    /// <summary>How far each mirror is turned out from straight back, degrees.</summary>
    public const float TurnOut = 22f;

    public Camera? Left, Right;
    private RectTransform? _leftFrame, _rightFrame;
    private RawImage? _leftImage, _rightImage;
    private bool _shown;

    public bool Showing => Left != null && Left.Enabled;

    internal static SideMirrors Build(Transform vehicle, Vector3[] mirrors, RectTransform? canvas = null)
    {
        var go = new GameObject("SideMirrors");
        var m = go.AddComponent<SideMirrors>();
        if (mirrors.Length < 2) return m;
        m.Left = View(vehicle, "LeftMirror", mirrors[0], 180f + TurnOut, LeftCorner);
        m.Right = View(vehicle, "RightMirror", mirrors[1], 180f - TurnOut, RightCorner);
        if (canvas != null)
        {
            m._leftFrame = InsetView.Frame(canvas, "LeftMirrorFrame", LeftCorner);
            m._rightFrame = InsetView.Frame(canvas, "RightMirrorFrame", RightCorner);
            m._leftImage = InsetView.Picture(m._leftFrame);
            m._rightImage = InsetView.Picture(m._rightFrame);
        }
        return m;
    }

    /// <summary>
    /// Which mirrors refresh on <paramref name="frame"/>: the left on even frames, the right on odd, and both on the
    /// first frame they show (or after their textures were remade), so neither shows an old or empty picture.
    /// </summary>
    public static (bool Left, bool Right) Refreshes(int frame, bool firstFrame) =>
        (InsetView.Refreshes(frame, firstFrame, onEvenFrames: true), InsetView.Refreshes(frame, firstFrame, onEvenFrames: false));

    private static Camera View(Transform vehicle, string name, Vector3 at, float yaw, Rect rect)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(vehicle, false);
        // Just outside the glass, so the housing never fills the view.
        go.Transform.LocalPosition = at + new Vector3(MathF.Sign(at.X) * 0.12f, 0.05f, 0f);
        go.Transform.LocalRotation = Quat.Euler(4f, yaw, 0f);
        var cam = InsetView.Camera(go, rect, name);
        cam.FieldOfView = 26f;
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 30f;
        cam.Depth = 4f;
        return cam;
    }

    /// <summary>Shows or hides the mirrors; called every frame, it also picks which mirror refreshes this frame.</summary>
    public void Show(bool on)
    {
        if (Left != null && Left.Enabled != on) Left.Enabled = on;
        if (Right != null && Right.Enabled != on) Right.Enabled = on;
        if (_leftFrame.IsAlive() && _leftFrame.GameObject.ActiveSelf != on) _leftFrame.GameObject.SetActive(on);
        if (_rightFrame.IsAlive() && _rightFrame.GameObject.ActiveSelf != on) _rightFrame.GameObject.SetActive(on);
        bool first = on && !_shown;
        _shown = on;
        if (!on || Left == null || Right == null) return;
        first |= InsetView.FitTexture(Left, LeftCorner);
        first |= InsetView.FitTexture(Right, RightCorner);
        var (left, right) = Refreshes(Time.FrameCount, first);
        Left.DrawThisFrame = left;
        Right.DrawThisFrame = right;
        if (_leftImage != null) _leftImage.Texture = Left.TargetTexture;
        if (_rightImage != null) _rightImage.Texture = Right.TargetTexture;
    }

    protected override void OnDestroy()
    {
        Left?.TargetTexture?.Dispose();
        Right?.TargetTexture?.Dispose();
    }
}
