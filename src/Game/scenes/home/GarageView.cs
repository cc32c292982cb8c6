namespace Game.Scenes;

/// <summary>
/// The garage view of the home scene: the customisation card of the class on display, and the garage camera
/// gliding between three viewpoints of that vehicle (the whole of it, a front wheel close-up for the rims, the
/// rear for the plate). The viewpoints follow the vehicle's size and heading; the camera moves on by itself to
/// the one that shows what the player is choosing, and N or NEXT VIEW moves on.
/// </summary>
internal sealed class GarageView : Behaviour
{
    public const int Whole = 0, Wheel = 1, Rear = 2;

    public MenuCameraRig? Rig;
    /// <summary>The middle of the vehicle's body on display.</summary>
    public Transform? Centre;
    /// <summary>The customisation card of each class, by <see cref="VehicleType"/>.</summary>
    public CustomizationPanel?[] Panels { get; } = new CustomizationPanel?[3];

    /// <summary>The class dressed now (that of the vehicle on display).</summary>
    public VehicleType Dressing { get; private set; }

    // Where the camera looks for each viewpoint; the look point glides with the camera.
    private Vector3[] _looks = [];
    private Transform? _look;
    private Vector3 _lookFrom, _lookTo;
    private float _lookT = 1f;
    private GameObject? _lastSelected;

    // The card covers the right of the screen: the subject is framed left of the middle by this share of its distance.
    private const float FrameLeft = 0.25f;

    protected override void OnEnable()
    {
        var shown = PlayerVehicle.Find();
        var model = shown.IsAlive() ? shown.GetComponent<VehicleModel>() : null;
        Dressing = model?.Type ?? VehicleType.Car;
        for (int i = 0; i < Panels.Length; i++)
            if (Panels[i] is { } p && p.Root.IsAlive()) p.Root.GameObject.SetActive(i == (int)Dressing);
        if (Panels[(int)Dressing]?.RimShop is { } rims && rims.IsAlive())
        {
            rims.carID = PlayerPrefs.GetInt(PrefKeys.CarID);
            rims.carRings = shown.IsAlive() ? shown.GetComponentInChildren<CarRings>(true) : null;
            rims.LoadRings();
        }
        if (!Rig.IsAlive() || !Rig.Garage.IsAlive() || !Centre.IsAlive() || !shown.IsAlive()) return;
        var footprint = model?.Footprint ?? new Vector2(1.8f, 4.3f);
        (Rig.Garage.camPosition, _looks) = Viewpoints(Centre.Position, shown.Transform.Rotation, footprint);
        _look ??= new GameObject("GarageLook").Transform;
        _look.Position = _lookTo = _looks[Whole];
        _lookT = 1f;
        Rig.Garage.SetTarget(_look);
        Rig.Garage.targetPosition = Whole;
        _lastSelected = null;
        Rig.UseGarage(true);
    }

    protected override void OnDisable()
    {
        if (Rig.IsAlive()) Rig.UseGarage(false);
    }

    /// <summary>Moves the camera on to the next viewpoint (as N does).</summary>
    public void NextView()
    {
        if (Rig.IsAlive() && Rig.Garage.IsAlive()) Rig.Garage.NextTarget();
    }

    /// <summary>Glides to viewpoint <paramref name="n"/> unless the camera is there or on its way.</summary>
    public void Show(int n)
    {
        if (Rig.IsAlive() && Rig.Garage.IsAlive() && Rig.Garage.targetPosition != n) Rig.Garage.GoTarget(n);
    }

    protected override void Update()
    {
        if (!Rig.IsAlive() || !Rig.Garage.IsAlive()) return;
        // Dragging the scene turns no camera here: the viewpoints hold the view.
        if (Rig.Orbit.IsAlive()) Rig.Orbit.canDrag = false;

        var selected = EventSystem.Current?.CurrentSelectedGameObject;
        if (selected != _lastSelected)
        {
            _lastSelected = selected;
            if (selected.IsAlive() && ViewpointFor(selected.Transform) is int n) Show(n);
        }

        var g = Rig.Garage;
        if (_look.IsAlive() && g.targetPosition >= 0 && g.targetPosition < _looks.Length)
        {
            var goal = _looks[g.targetPosition];
            if (goal != _lookTo)
            {
                (_lookFrom, _lookTo, _lookT) = (_look.Position, goal, 0f);
            }
            if (_lookT < 1f)
            {
                // The same pace as the camera's own glide, so the view turns as it travels.
                _lookT = Mathf.Clamp01(_lookT + Time.DeltaTime * g.cameraMoveSpeed);
                _look.Position = Vector3.Lerp(_lookFrom, _lookTo, _lookT);
            }
        }
    }

    /// <summary>The viewpoint that shows what a control under the customisation card chooses, if any.</summary>
    private static int? ViewpointFor(Transform t)
    {
        for (var a = t; a != null; a = a.Parent)
            switch (a.GameObject.Name)
            {
                case "Palette": return Whole;
                case "Rims": return Wheel;
                case "Plate": return Rear;
            }
        return null;
    }

    /// <summary>
    /// The three viewpoints of a vehicle of <paramref name="footprint"/> (width, length) facing
    /// <paramref name="heading"/> round <paramref name="centre"/>, and the point each looks at.
    /// </summary>
    public static (Vector3[] Cameras, Vector3[] Looks) Viewpoints(Vector3 centre, Quaternion heading, Vector2 footprint)
    {
        float w = footprint.X, l = footprint.Y;
        var fwd = Vector3.Transform(Vector3.UnitZ, heading);
        var right = Vector3.Transform(Vector3.UnitX, heading);
        var up = Vector3.UnitY;
        // A three-quarter view from the front left; a low look at the front left wheel; from behind, at plate height.
        var cams = new[]
        {
            centre + fwd * (0.5f * l + 3.2f) - right * (0.5f * w + 0.55f * l + 3.6f) + up * (1.1f + 0.1f * l),
            centre + fwd * (0.3f * l + 2.0f) - right * (0.5f * w + 2.6f) - up * 0.3f,
            centre - fwd * (0.5f * l + 3.4f) - right * 0.9f + up * 0.35f,
        };
        var subjects = new[]
        {
            centre,
            centre + fwd * (0.3f * l) - right * (0.5f * w) - up * 0.45f,
            centre - fwd * (0.5f * l) - up * 0.3f,
        };
        var looks = new Vector3[cams.Length];
        for (int i = 0; i < cams.Length; i++)
        {
            var dir = subjects[i] - cams[i];
            float distance = dir.Length();
            var side = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(dir), up));
            looks[i] = subjects[i] - side * (FrameLeft * distance);
        }
        return (cams, looks);
    }
}
