using static Game.Scenes.UiKit;

/// <summary>
/// The reversing camera: a wide view from over the rear bumper drawn in a corner of the screen while the vehicle
/// backs up, with the rear wheels' predicted paths laid over it as two rows of dots that bend with the steering,
/// green far off, yellow and red near the bumper. A rig's camera rides on its trailer, and its lines are the
/// trailer wheels' paths, which fold with the hitch as well as bend with the steering.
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
    /// <summary>What carries the rear bumper: the vehicle, or a rig's trailer (then <see cref="Rig"/> is set).</summary>
    public Transform? Vehicle;
    /// <summary>For a rig: the tractor, whose heading against the trailer folds the path, and the rig's geometry.</summary>
    public Transform? Tractor;
    public RigGeometry? Rig;

    private RectTransform? _frame;
    private RawImage? _picture;
    private bool _shown;
    // A rig's warning that the lines end short: held on this lock the trailer folds before it gets there.
    private RectTransform? _foldPlate;
    private Text? _foldText;
    private int _foldAdvice = -1;

    /// <summary>The rig's fold warning while it shows, else null.</summary>
    public string? FoldWarning => _foldPlate != null && _foldPlate.GameObject.ActiveSelf ? _foldText?.Value : null;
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
        // Flipped like a reversing camera's picture, so left in it is left in the mirrors; it refreshes every other
        // frame (with the left mirror), as a reversing camera's 30 pictures a second do.
        var cam = InsetView.Camera(go, Corner, "RearView");
        cam.FieldOfView = 75f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 35f;
        cam.Depth = 5f;

        var view = go.AddComponent<RearView>();
        view.View = cam;
        view.Vehicle = carrier;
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
            if (rig) view.FitRig(vehicle, carrier, front.Z, view.RearAxle.Z, -footprint.Y / 2f);
        }
        else view.Guides = !rig;
        if (canvas != null) view.BuildOverlay(canvas);
        return view;
    }

    /// <summary>Takes the trailer's axle, kingpin and tail for the lines; without a trailer axle and kingpin, no lines.</summary>
    private void FitRig(Transform tractor, Transform trailer, float frontAxleZ, float rearAxleZ, float tailZ)
    {
        var wheels = trailer.GameObject.GetComponent<Trailer>()?.Wheel_Colliders ?? [];
        var hinge = trailer.GameObject.GetComponent<HingeJoint>();
        if (wheels.Length < 2 || !wheels[0].IsAlive() || !wheels[1].IsAlive() || hinge == null) { Guides = false; return; }
        var l = trailer.InverseTransformPoint(wheels[0].Transform.Position);
        var r = trailer.InverseTransformPoint(wheels[1].Transform.Position);
        var kingpin = hinge.Anchor;
        float kingpinOnTractor = tractor.InverseTransformPoint(trailer.TransformPoint(kingpin)).Z;
        RearAxle = ((l + r) / 2f) with { Y = 0f };
        Tractor = tractor;
        Rig = new RigGeometry(frontAxleZ - rearAxleZ, kingpinOnTractor - rearAxleZ, kingpin.Z - RearAxle.Z, MathF.Abs(r.X - l.X),
            hinge.UseLimits ? MathF.Min(MathF.Abs(hinge.MinAngle), MathF.Abs(hinge.MaxAngle)) : 90f);
        // The footprint's tail (the rig straight, in the tractor's frame) is the trailer's.
        Overhang = RearAxle.Z - trailer.InverseTransformPoint(tractor.TransformPoint(new Vector3(0f, 0f, tailZ))).Z;
    }

    private void BuildOverlay(RectTransform canvas)
    {
        _frame = InsetView.Frame(canvas, "RearViewFrame", Corner);
        _picture = InsetView.Picture(_frame);
        // On a plate of the frame's colour, so the word reads over a pale sky or a white wall.
        var plate = Img(_frame, "CaptionPlate", new Color(0.1f, 0.1f, 0.12f, 0.8f), radius: 4);
        plate.RaycastTarget = false;
        plate.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -6), new Vector2(62, 26));
        var caption = Label(_frame, "Caption", "REAR", 18, Color.White, Engine.Font.InterBold);
        caption.RaycastTarget = false;
        caption.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -6), new Vector2(62, 26));
        if (Rig != null)
        {
            var warning = Img(_frame, "FoldWarning", new Color(0.55f, 0.06f, 0.04f, 0.85f), radius: 6);
            warning.RaycastTarget = false;
            _foldPlate = warning.RectTransform;
            // At the top, over the far ground, where the lines end when the rig folds.
            _foldPlate.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(20, -8), new Vector2(290, 28));
            _foldText = Label(_foldPlate, "Text", "", 16, Color.White, Engine.Font.InterBold);
            _foldText.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            _foldPlate.GameObject.SetActive(false);
        }
        for (int i = 0; i < GuidePoints; i++)
        {
            _left[i] = Dot(_frame, "GuideL" + i, i);
            _right[i] = Dot(_frame, "GuideR" + i, i);
        }
        _frame.GameObject.SetActive(false);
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
        bool first = on && !_shown;
        _shown = on;
        if (!on || _frame == null) return;
        first |= InsetView.FitTexture(View, Corner);
        View.DrawThisFrame = Refreshes(Time.FrameCount, first);
        if (_picture != null) _picture.Texture = View.TargetTexture;
        if (Rig is { } rig && Tractor.IsAlive())
        {
            var f = Vehicle!.InverseTransformDirection(Tractor!.Forward);
            float fold = MathF.Atan2(f.X, f.Z);
            bool folding = GuidePath.RigPaths(rig, steerDegrees, fold, Overhang, Overhang + GuideLength, _l, _r) < GuidePoints;
            ShowFoldWarning(folding, fold, steerDegrees);
        }
        else GuidePath.Paths(Wheelbase, Track, steerDegrees, Overhang, Overhang + GuideLength, _l, _r);
        if (!on && _foldPlate != null && _foldPlate.GameObject.ActiveSelf) _foldPlate.GameObject.SetActive(false);
        for (int i = 0; i < GuidePoints; i++)
        {
            Place(_left[i], _l[i]);
            Place(_right[i], _r[i]);
        }
    }

    /// <summary>The rear view refreshes on even frames, with the left mirror, and at once when it shows or is remade.</summary>
    public static bool Refreshes(int frame, bool firstFrame) => InsetView.Refreshes(frame, firstFrame, onEvenFrames: true);

    protected override void OnDestroy() => View?.TargetTexture?.Dispose();

    private static readonly string[] FoldAdvice = ["JACKKNIFE AHEAD: STEER LEFT", "JACKKNIFE AHEAD: STEER RIGHT", "JACKKNIFE AHEAD: PULL FORWARD"];

    /// <summary>
    /// Says the rig will fold, and what straightens it: the wheel turned towards the fold, or, when it already is and
    /// the rig still folds, a pull forward.
    /// </summary>
    private void ShowFoldWarning(bool folding, float fold, float steerDegrees)
    {
        if (_foldPlate == null || _foldText == null) return;
        if (_foldPlate.GameObject.ActiveSelf != folding) _foldPlate.GameObject.SetActive(folding);
        if (!folding) return;
        bool right = fold >= 0f;
        int advice = (right ? steerDegrees > 5f : steerDegrees < -5f) ? 2 : right ? 1 : 0;
        if (advice == _foldAdvice) return;
        _foldAdvice = advice;
        _foldText.Value = FoldAdvice[advice];
    }

    /// <summary>Puts a guide dot where the camera sees the ground point (rear-axle frame); hides it off the picture.</summary>
    private void Place(Image dot, Vector3 axlePoint)
    {
        var world = Vehicle!.TransformPoint(RearAxle + axlePoint);
        world.Y = Vehicle.Position.Y + 0.02f;
        var v = View!.WorldToViewportPoint(world);
        bool seen = Guides && !float.IsNaN(axlePoint.X) && v.Z > 0.05f && v.X is >= 0.02f and <= 0.98f && v.Y is >= 0.03f and <= 0.97f;
        if (dot.GameObject.ActiveSelf != seen) dot.GameObject.SetActive(seen);
        if (!seen) return;
        var rt = dot.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(v.X, v.Y);
        rt.AnchoredPosition = Vector2.Zero;
    }
}
