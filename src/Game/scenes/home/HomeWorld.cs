namespace Game.Scenes;

/// <summary>
/// The home scene's 3D part: the demo car park by day (by night when "NightMode" is 3), a display platform in
/// the middle of the lot with the player's vehicle on it, the menu camera rig orbiting it and the menu music.
/// </summary>
internal sealed class HomeWorld
{
    /// <summary>Where the vehicle on display stands (the vehicle screens place theirs here too).</summary>
    public required Transform DisplayPoint { get; init; }
    /// <summary>The point the cameras orbit: the middle of the vehicle's body.</summary>
    public required Transform OrbitTarget { get; init; }
    public required MenuCameraRig Cameras { get; init; }
    public required AudioSource Music { get; init; }
    /// <summary>The vehicle on display at <see cref="DisplayPoint"/> (a vehicle screen destroys it to place another).</summary>
    public GameObject? Vehicle { get; set; }

    private static readonly Vector3 DisplayAt = new(1.5f, 0f, -2f);
    // Synthesised once per process: every visit of the home scene plays the same loop.
    private static readonly Lazy<AudioClip> MenuMusic = new(() => SoundBank.MenuMusic());
    private const float DisplayYaw = 215f;

    public static HomeWorld Build()
    {
        bool night = PlayerPrefs.GetInt(PrefKeys.NightMode) == PrefValues.Night;
        var kit = DemoWorld.BuildBackdrop(night);

        // A low round stage in the middle of the lot, rimmed in the bay marking's yellow.
        var stage = new MeshBuilder();
        stage.Cylinder(3.1f, 0.14f, 48, new Color(0.5f, 0.53f, 0.58f), center: new Vector3(0f, 0.07f, 0f));
        stage.Cylinder(3.35f, 0.1f, 48, new Color(1f, 0.78f, 0.12f), center: new Vector3(0f, 0.05f, 0f));
        kit.Place("DisplayStage", stage.ToMesh("DisplayStage"), kit.Props, DisplayAt, 0f, castShadows: false);
        var floor = new GameObject("DisplayFloor");
        floor.Transform.Position = DisplayAt + new Vector3(0f, 0.07f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(7f, 0.14f, 7f);

        if (night)
        {
            // A showroom spot over the stage, so the vehicle on display reads against the dark lot.
            var spot = new GameObject("StageLight").AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.Transform.Position = DisplayAt + new Vector3(0f, 7f, 0f);
            spot.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
            spot.SpotAngle = 60f;
            spot.Range = 14f;
            spot.Intensity = 2.2f;
            spot.Color = new Color(1f, 0.95f, 0.85f);
        }

        var point = new GameObject("point").Transform;
        point.Position = DisplayAt + new Vector3(0f, 0.15f, 0f);
        point.Rotation = Quat.Euler(0f, DisplayYaw, 0f);
        var vehicle = PlaceVehicle(VehicleType.Car, PlayerPrefs.GetInt(PrefKeys.CarID), point);

        var target = new GameObject("OrbitTarget").Transform;
        target.Position = DisplayAt + new Vector3(0f, 0.85f, 0f);
        var rig = MenuCameraRig.Build(target);

        var music = new GameObject("MenuMusic").AddComponent<AudioSource>();
        music.Clip = MenuMusic.Value;
        music.Loop = true;
        music.Volume = 0.45f;
        music.PlayOnAwake = true;
        return new HomeWorld { DisplayPoint = point, OrbitTarget = target, Cameras = rig, Music = music, Vehicle = vehicle };
    }

    /// <summary>
    /// Puts a model of the class on display at <paramref name="point"/>: the level's vehicle, frozen by its own
    /// controller in the home scene and silent.
    /// </summary>
    public static GameObject PlaceVehicle(VehicleType type, int index, Transform point)
    {
        var go = EngineObject.Instantiate(VehicleCatalog.Model(type, index), point.Position, point.Rotation);
        if (go.GetComponent<CarAudio>() is { } audio) audio.Enabled = false;
        return go;
    }
}

/// <summary>
/// The home scene's camera: the idle turn of <see cref="CameraRotate"/> while nobody touches it, the menu
/// orbit camera while the player drags the drag area, and the garage viewpoints while a garage view asks
/// for them. It hands the view over so that the picture never jumps: whichever controller takes over starts
/// from the angles and distance the other left.
/// </summary>
internal sealed class MenuCameraRig : Behaviour
{
    public CameraMove_Menu? Orbit;
    public CameraRotate? Idle;
    public GarageCamera? Garage;
    public DragCamera_Menu? Drag;
    private bool _dragging, _garage;

    /// <summary>The garage viewpoints glide round the display (whole vehicle, wheel close-up, rear) while on.</summary>
    public void UseGarage(bool on)
    {
        if (!on && _garage && Idle.IsAlive())
        {
            // Back to the orbit the player left for the garage; the idle camera swings round to it.
            Idle.Enabled = true;
            Idle.xDeg = _view.X;
            Idle.yDeg = _view.Y;
            Idle.currentDistance = Idle.desiredDistance = _view.Distance;
        }
        else if (on && Idle.IsAlive())
        {
            if (Idle.Enabled) _view = (Idle.xDeg, Idle.yDeg, Idle.currentDistance);
            Idle.Enabled = false;
        }
        _garage = on;
        if (Garage.IsAlive()) Garage.Enabled = on;
        if (Orbit.IsAlive()) Orbit.canDrag = false;
        if (on && Garage.IsAlive()) Garage.GoTarget(0);
    }

    private GameObject? _framed;
    private float _scale = 1f;
    // The distances are made for a car; a longer vehicle (a bus, a rig and its trailer) is seen from further off.
    private const float CarFrameLength = 6f, MinDistance = 7.5f, MaxDistance = 15f;

    /// <summary>Scales the cameras' distances to a vehicle <paramref name="length"/> metres long, keeping the zoom the player chose.</summary>
    private void Frame(float length)
    {
        float scale = MathF.Max(1f, length / CarFrameLength);
        if (scale == _scale) return;
        float by = scale / _scale;
        _scale = scale;
        if (Orbit.IsAlive())
        {
            (Orbit.minDistance, Orbit.maxDistance) = (MinDistance * scale, MaxDistance * scale);
            Orbit.distance = Mathf.Clamp(Orbit.distance * by, Orbit.minDistance, Orbit.maxDistance);
        }
        if (Idle.IsAlive())
        {
            (Idle.minDistance, Idle.maxDistance) = (MinDistance * scale, MaxDistance * scale);
            Idle.desiredDistance = Mathf.Clamp(Idle.desiredDistance * by, Idle.minDistance, Idle.maxDistance);
        }
        _view.Distance = Mathf.Clamp(_view.Distance * by, MinDistance * scale, MaxDistance * scale);
    }

    // The view as the player last saw it: yaw, pitch and distance, whichever controller had it.
    private (float X, float Y, float Distance) _view;

    // Before the controllers' late steps, so a drag's first frame already moves with the orbit camera. A press on
    // a button holds the idle camera too: it would take the pointer's way to the button for a drag.
    protected override void Update()
    {
        var shown = PlayerVehicle.Find();
        if (shown != _framed)
        {
            _framed = shown;
            Frame(shown.IsAlive() && shown.GetComponent<VehicleModel>() is { } model ? model.Footprint.Y : 0f);
        }
        if (_garage || !Orbit.IsAlive() || !Idle.IsAlive()) return;
        if (Idle.Enabled) _view = (Idle.xDeg, Idle.yDeg, Idle.currentDistance);
        else if (_dragging) _view = (Orbit.x, Orbit.y, Orbit.distance);

        bool dragging = Orbit.canDrag;
        if (dragging && !_dragging)
        {
            Orbit.x = _view.X;
            Orbit.y = Mathf.Clamp(_view.Y, Orbit.yMinLimit, Orbit.yMaxLimit);
            Orbit.distance = Mathf.Clamp(_view.Distance, Orbit.minDistance, Orbit.maxDistance);
        }
        _dragging = dragging;

        bool idle = !dragging && !Input.GetMouseButton(0);
        if (Idle.Enabled == idle) return;
        Idle.Enabled = idle;
        if (!idle) return;
        // Waking re-reads the camera's angles as unsigned ones; the view carries on from where it is instead.
        Idle.xDeg = _view.X;
        Idle.yDeg = _view.Y;
        Idle.currentDistance = Idle.desiredDistance = _view.Distance;
    }

    public static MenuCameraRig Build(Transform target)
    {
        // Built switched off: the controllers read their fields when they wake, so those are set first.
        var go = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 600f;
        cam.GameObject.AddComponent<AudioListener>();
        // Starts where the idle turn would put it: yaw and pitch within the half turn the idle camera reads back.
        const float yaw = 122f, pitch = 15f, distance = 10f;
        cam.Transform.Rotation = Quat.Euler(pitch, yaw, 0f);
        // The view centres a little below the vehicle, so it stands clear of the buttons along the foot of the screen.
        var lift = new Vector3(0f, 0.6f, 0f);
        var centre = new GameObject("OrbitCentre").Transform;
        centre.Position = target.Position - lift;
        cam.Transform.Position = centre.Position - Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation) * distance;

        var orbit = cam.GameObject.AddComponent<CameraMove_Menu>();
        orbit.target = centre;
        orbit.minDistance = MinDistance;
        orbit.maxDistance = MaxDistance;
        orbit.yMinLimit = 4;
        orbit.yMaxLimit = 55;
        orbit.xSpeed = 12f;
        orbit.ySpeed = 6f;
        orbit.pinchSpeed = 0.4f;

        var idle = cam.GameObject.AddComponent<CameraRotate>();
        idle.targetObject = target;
        // The idle camera's offset is subtracted from its target: it looks at the same centre.
        idle.targetOffset = lift;
        idle.minDistance = orbit.minDistance;
        idle.maxDistance = MaxDistance;
        idle.yMinLimit = 4;
        idle.yMaxLimit = 55;
        idle.zoomSpeed = 10;
        idle.currentDistance = idle.desiredDistance = distance;

        var garage = cam.GameObject.AddComponent<GarageCamera>();
        garage.target = target;
        var at = target.Position;
        garage.camPosition = [at + new Vector3(-5.5f, 1.6f, -5.5f), at + new Vector3(-2.6f, -0.3f, 1.4f), at + new Vector3(0.5f, 0.6f, 5.2f)];
        garage.Enabled = false;

        var rig = cam.GameObject.AddComponent<MenuCameraRig>();
        rig.Orbit = orbit;
        rig.Idle = idle;
        rig.Garage = garage;
        go.SetActive(true);
        return rig;
    }
}
