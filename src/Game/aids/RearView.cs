using static Game.Scenes.UiKit;

/// <summary>
/// The reversing camera: a wide view from over the rear bumper drawn in a corner of the screen while the vehicle
/// backs up, with the rear wheels' predicted paths laid over it as two rows of dots that bend with the steering,
/// green far off, yellow and red near the bumper. A rig's camera rides on its trailer; its guide lines are left out,
/// since a trailer's path is not the tractor's.
/// </summary>
public sealed class RearView : Behaviour
{
    /// <summary>Where the view is drawn, as fractions of the screen (origin bottom left): high in the middle, where the chase view shows the way ahead, which matters least while backing up.</summary>
    public static readonly Rect Corner = new(0.355f, 0.6f, 0.29f, 0.27f);
    /// <summary>How far past the bumper the guide lines reach, metres.</summary>
    public const float GuideLength = 3.5f;
    /// <summary>The guide lines turn yellow and then red this near the bumper, metres.</summary>
    public const float YellowWithin = 1.5f, RedWithin = 0.5f;
    public const int GuidePoints = 12;

    public Camera? View;
    /// <summary>The vehicle's rear axle centre in its own frame, its wheelbase and rear track, metres.</summary>
    public Vector3 RearAxle;
    public float Wheelbase = 2.5f, Track = 1.56f;
    /// <summary>From the rear axle back to the bumper, metres: the lines start there, where the picture does.</summary>
    public float Overhang = 0.8f;
    public bool Guides = true;
    public Transform? Vehicle;

    private RectTransform? _frame;
    private readonly Image[] _left = new Image[GuidePoints], _right = new Image[GuidePoints];
    private readonly Vector3[] _l = new Vector3[GuidePoints], _r = new Vector3[GuidePoints];

    public bool Showing => View != null && View.Enabled;

    internal static RearView Build(CarController car, Vector2 footprint, RectTransform? canvas)
    {
        var vehicle = car.Transform;
        Transform carrier = vehicle;
        foreach (var rb in car.GameObject.GetComponentsInChildren<Rigidbody>())
            if (rb.GameObject != car.GameObject) { carrier = rb.Transform; break; }
        bool rig = carrier != vehicle;
        float height = footprint.Y > 6f ? 2.2f : 1.05f;
        var go = new GameObject("RearViewCamera");
        // Placed for the rig straight, then kept on whatever carries the rear bumper.
        var at = vehicle.TransformPoint(new Vector3(0f, height, -footprint.Y / 2f + 0.02f));
        go.Transform.SetParent(carrier, false);
        go.Transform.Position = at;
        go.Transform.Rotation = vehicle.Rotation * Quat.Euler(40f, 180f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 75f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 35f;
        cam.Depth = 5f;
        cam.Rect = Corner;
        // Flipped like a reversing camera's picture, so left in it is left in the mirrors.
        cam.MirrorImage = true;
        cam.DrawShadows = false;
        cam.CullingMask = ~(1 << VehicleFactory.BeamLayer);
        cam.Enabled = false;

        var view = go.AddComponent<RearView>();
        view.View = cam;
        view.Vehicle = vehicle;
        view.Guides = !rig;
        var w = car.Wheel_Colliders;
        if (w.Length >= 4 && w.All(x => x.IsAlive()))
        {
            var front = (vehicle.InverseTransformPoint(w[0].Transform.Position) + vehicle.InverseTransformPoint(w[1].Transform.Position)) / 2f;
            var l = vehicle.InverseTransformPoint(w[2].Transform.Position);
            var r = vehicle.InverseTransformPoint(w[3].Transform.Position);
            view.RearAxle = ((l + r) / 2f) with { Y = 0f };
            view.Wheelbase = front.Z - view.RearAxle.Z;
            view.Track = r.X - l.X;
            view.Overhang = view.RearAxle.Z + footprint.Y / 2f;
        }
        if (canvas != null) view.BuildOverlay(canvas);
        return view;
    }

    private void BuildOverlay(RectTransform canvas)
    {
        _frame = ViewFrame(canvas, "RearViewFrame", Corner);
        var caption = Label(_frame, "Caption", "REAR", 18, Color.White, Engine.Font.InterBold);
        caption.RaycastTarget = false;
        caption.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -8), new Vector2(70, 24));
        for (int i = 0; i < GuidePoints; i++)
        {
            _left[i] = Dot(_frame, "GuideL" + i, i);
            _right[i] = Dot(_frame, "GuideR" + i, i);
        }
        _frame.GameObject.SetActive(false);
    }

    /// <summary>A dark edge round a view's screen rectangle (in the HUD, hidden until shown), so the view reads as a screen, not a hole.</summary>
    internal static RectTransform ViewFrame(RectTransform canvas, string name, Rect view)
    {
        var frame = RectTransform.Create(name, SensorBars.Hud(canvas));
        frame.Set(new Vector2(view.X, view.Y), new Vector2(view.XMax, view.YMax), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        foreach (var (edgeName, min, max) in new[]
        {
            ("Top", new Vector2(0, 1), new Vector2(1, 1)), ("Bottom", new Vector2(0, 0), new Vector2(1, 0)),
            ("Left", new Vector2(0, 0), new Vector2(0, 1)), ("Right", new Vector2(1, 0), new Vector2(1, 1)),
        })
        {
            var edge = Img(frame, edgeName, new Color(0.1f, 0.1f, 0.12f, 0.9f));
            edge.RaycastTarget = false;
            edge.RectTransform.Set(min, max, new Vector2(0.5f), Vector2.Zero, new Vector2(6f));
        }
        frame.GameObject.SetActive(false);
        return frame;
    }

    /// <summary>How far past the bumper guide point <paramref name="i"/> lies, metres.</summary>
    public static float PastBumper(int i) => GuideLength * i / (GuidePoints - 1);

    public static Color GuideColor(float pastBumper) =>
        pastBumper < RedWithin ? ProximityMath.Red : pastBumper < YellowWithin ? ProximityMath.Yellow : ProximityMath.Green;

    private static Image Dot(RectTransform parent, string name, int i)
    {
        float t = (float)i / (GuidePoints - 1);
        var c = GuideColor(PastBumper(i));
        var dot = Img(parent, name, c, radius: 5);
        dot.RaycastTarget = false;
        dot.RectTransform.SizeDelta = new Vector2(10 - 4 * t);
        return dot;
    }

    /// <summary>Turns the view on or off; while on, lays the guide lines for the steering angle (degrees).</summary>
    public void Show(bool on, float steerDegrees)
    {
        if (View == null) return;
        if (View.Enabled != on) View.Enabled = on;
        if (_frame != null && _frame.GameObject.ActiveSelf != on) _frame.GameObject.SetActive(on);
        if (!on || _frame == null) return;
        GuidePath.Paths(Wheelbase, Track, steerDegrees, Overhang, Overhang + GuideLength, _l, _r);
        for (int i = 0; i < GuidePoints; i++)
        {
            Place(_left[i], _l[i]);
            Place(_right[i], _r[i]);
        }
    }

    /// <summary>Puts a guide dot where the camera sees the ground point (rear-axle frame); hides it off the picture.</summary>
    private void Place(Image dot, Vector3 axlePoint)
    {
        var world = Vehicle!.TransformPoint(RearAxle + axlePoint);
        world.Y = Vehicle.Position.Y + 0.02f;
        var v = View!.WorldToViewportPoint(world);
        bool seen = Guides && v.Z > 0.05f && v.X is >= 0.02f and <= 0.98f && v.Y is >= 0.03f and <= 0.97f;
        if (dot.GameObject.ActiveSelf != seen) dot.GameObject.SetActive(seen);
        if (!seen) return;
        var rt = dot.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(v.X, v.Y);
        rt.AnchoredPosition = Vector2.Zero;
    }
}
