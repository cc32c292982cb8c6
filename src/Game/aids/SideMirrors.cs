using static Game.Scenes.UiKit;

/// <summary>
/// The two side mirrors as small views high at each side of the screen: each looks back from the model's own mirror
/// glass, a little outward, and shows its picture flipped as a mirror does.
/// </summary>
public sealed class SideMirrors : Behaviour
{
    public static readonly Rect LeftCorner = new(0.012f, 0.64f, 0.17f, 0.12f);
    public static readonly Rect RightCorner = new(0.818f, 0.64f, 0.17f, 0.12f);
    /// <summary>How far each mirror is turned out from straight back, degrees.</summary>
    public const float TurnOut = 22f;

    public Camera? Left, Right;
    private RectTransform? _leftFrame, _rightFrame;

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
            m._leftFrame = RearView.ViewFrame(canvas, "LeftMirrorFrame", LeftCorner);
            m._rightFrame = RearView.ViewFrame(canvas, "RightMirrorFrame", RightCorner);
        }
        return m;
    }

    private static Camera View(Transform vehicle, string name, Vector3 at, float yaw, Rect rect)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(vehicle, false);
        // Just outside the glass, so the housing never fills the view.
        go.Transform.LocalPosition = at + new Vector3(MathF.Sign(at.X) * 0.12f, 0.05f, 0f);
        go.Transform.LocalRotation = Quat.Euler(4f, yaw, 0f);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 26f;
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 30f;
        cam.Depth = 4f;
        cam.Rect = rect;
        cam.MirrorImage = true;
        cam.DrawShadows = false;
        cam.CullingMask = ~(1 << VehicleFactory.BeamLayer);
        cam.Enabled = false;
        return cam;
    }

    public void Show(bool on)
    {
        if (Left != null && Left.Enabled != on) Left.Enabled = on;
        if (Right != null && Right.Enabled != on) Right.Enabled = on;
        if (_leftFrame.IsAlive() && _leftFrame.GameObject.ActiveSelf != on) _leftFrame.GameObject.SetActive(on);
        if (_rightFrame.IsAlive() && _rightFrame.GameObject.ActiveSelf != on) _rightFrame.GameObject.SetActive(on);
    }
}
