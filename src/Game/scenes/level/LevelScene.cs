namespace Game.Scenes;

/// <summary>
/// The level scenes, one per vehicle class: every layout of the class (hidden until the loader shows the
/// chosen one), the manager on the object tagged "Manager", the vehicle loader at the chosen layout's
/// start, the guide arrow, the bay arrow, day or night surroundings, and the level screens. A level whose file
/// could not be loaded gets a scene of its own: the surroundings, a still camera and the error panel that leads home.
/// </summary>
public static class LevelScene
{
    public static void BuildCar(Scene scene) => Build(scene, VehicleType.Car);
    public static void BuildBus(Scene scene) => Build(scene, VehicleType.Bus);
    public static void BuildTruck(Scene scene) => Build(scene, VehicleType.Truck);

    public static void Build(Scene scene, VehicleType type)
    {
        bool night = PlayerPrefs.GetInt(PrefKeys.NightMode) == PrefValues.Night;
        var levels = LevelDataLoader.Levels(type);
        int chosen = LevelLoader.LayoutIndex(PlayerPrefs.GetInt(PrefKeys.LevelID(type)), levels.Count);
        var kit = new LevelKit(night);
        var shown = chosen >= 0 ? levels[chosen].Layout : null;
        var place = LevelWorld.Surroundings(kit, night, shown, type);
        var settings = new GameObject("SettingsLoader").AddComponent<SettingsLoader>();
        (settings.AmbiantSound, settings.Sea) = (place.Ambience, place.Sea);
        if (shown == null)
        {
            BuildUnloadable(type, levels);
            return;
        }

        var managerObject = new GameObject("ParkingManager") { Tag = Tags.Manager };
        var manager = managerObject.AddComponent<_ParkingManager>();
        manager.vType = type;
        manager.clipSucces = LevelSounds.Success;
        manager.clipLost = LevelSounds.Lost;
        var alarm = managerObject.AddComponent<AudioSource>();
        alarm.Clip = LevelSounds.Bump;
        alarm.SpatialBlend = 0;
        manager.AlarmSound = alarm;

        var built = new LevelWorld.BuiltLayout?[levels.Count];
        var loader = Loader(type, levels, (layout, parent) =>
        {
            var b = built[layout.Index] = LevelWorld.Layout(kit, layout, manager, parent, night);
            return b.Root;
        });

        // The bay arrow; the shown layout's marker moves it over its bay.
        var arrow = kit.BayArrow();
        arrow.Tag = Tags.Arrow;

        var guide = kit.GuideArrow();
        guide.Tag = Tags.Helper;
        guide.AddComponent<FollowPlayer>().Offset = new Vector3(0, type == VehicleType.Car ? 2.4f : 4.6f, 0);
        var helper = guide.AddComponent<Helper>();
        manager.Helper = guide;

        var spawn = new GameObject("CarLoader");
        var carLoader = spawn.AddComponent<CarLoader>();
        carLoader.vehicleType = type;
        carLoader.Car = VehicleCatalog.Models(type).ToArray();
        carLoader.ground = kit.GroundObject;
        carLoader.ground_material = kit.Grass;

        var screens = LevelScreens.Build(manager, type);
        Game.Replays.ReplayKit.AddTo(managerObject, manager, type, screens);

        spawn.Transform.Position = shown.Start.Position;
        spawn.Transform.Rotation = Quat.Euler(0, shown.Start.Yaw, 0);
        manager.ParkRenderer = built[chosen]!.Marking;
        manager.minutes = shown.Minutes;
        screens.Countdown.minutes = shown.Minutes;
        helper.DistanceToHide = shown.DistanceToHide;
        if (shown.TimeLimit)
        {
            manager.timeLimit = true;
            screens.TimeDownMenu.SetActive(true);
        }
        if (shown.ReverseNotice) built[chosen]!.Root.AddComponent<Reverse_Park_notify>().reverse_object = screens.ReverseNotice;

        var context = new LevelSceneContext
        {
            Scene = scene,
            VehicleType = type,
            Night = night,
            Canvas = screens.Canvas,
            ControllerPanel = screens.Controller,
            VehicleSpawn = spawn.Transform,
        };
        var drivingControls = VehicleSceneParts.AddTo(context);
        ParkingAids.AddTo(context, screens, drivingControls);
        // The driving controls came after the screens: read from the sofa too.
        if (AndroidTV.IsAndroidOrFireTv())
        {
            UiKit.ReadableOnTelevision(screens.Canvas);
            UiKit.LayOut(screens.Canvas);
        }
        var chase = GameObject.FindWithTag(Tags.MainCamera);
        if (chase.IsAlive() && chase.GetComponent<SmoothFollow>() is { } follow)
        {
            var clearance = chase.AddComponent<ChaseClearance>();
            clearance.Follow = follow;
            clearance.Posts = place.Posts;
        }
    }

    /// <summary>
    /// The level loader over every level of the class, each hidden: the layouts <paramref name="build"/> makes for the
    /// levels that loaded, and an empty stand-in with its reason for each that did not, so indices keep their levels.
    /// </summary>
    private static LevelLoader Loader(VehicleType type, LevelSet levels, Func<LevelLayout, Transform, GameObject>? build)
    {
        var root = new GameObject("Levels");
        var loader = root.AddComponent<LevelLoader>();
        loader.vehicleType = type;
        loader.Levels = new GameObject[levels.Count];
        loader.Unavailable = new string?[levels.Count];
        foreach (var entry in levels.Entries)
        {
            GameObject level;
            if (entry.Layout is { } layout && build != null) level = build(layout, root.Transform);
            else
            {
                level = new GameObject($"Level{entry.Index}");
                level.Transform.SetParent(root.Transform, false);
                loader.Unavailable[entry.Index] = entry.Error?.Message;
            }
            level.SetActive(false);
            loader.Levels[entry.Index] = level;
        }
        loader.Strays = levels.Strays.Select(e => e.Message).ToArray();
        return loader;
    }

    /// <summary>
    /// The scene of a level that cannot be played: the place around a default lot seen from a still camera, and the
    /// loader, which logs the reason and shows the error panel on its first frame. No vehicle, manager or driving
    /// screens: there is nothing to drive.
    /// </summary>
    private static void BuildUnloadable(VehicleType type, LevelSet levels)
    {
        var loader = Loader(type, levels, build: null);
        var cameraObject = new GameObject("MainCamera") { Tag = Tags.MainCamera };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 800f;
        cameraObject.AddComponent<AudioListener>();
        // Over the default lot's near end, looking along it.
        cameraObject.Transform.Position = new Vector3(0f, 9f, -38f);
        cameraObject.Transform.LookAt(Vector3.Zero);

        var canvas = Engine.Canvas.Create("LevelCanvas", sortingOrder: 10, matchWidthOrHeight: 0.5f);
        (loader.ErrorPanel, loader.ErrorReason) = LevelScreens.ErrorPanel(canvas.RectTransform, loader);
        EventSystem.Create();
    }
}

/// <summary>
/// Keeps the chase camera's view of the vehicle clear: when a solid thing (a building, a wall, a parked bus) stands
/// between the vehicle and where the follow puts the camera, the camera moves in to just this side of it. Lamp posts,
/// masts and trees have no colliders, so the scenery's list of them is asked too; the camera glides in front of one as
/// the line of sight nears it. The follow finds its own position again the next frame, so its damping never sees the
/// pulled-in one. Once the chase camera has found the vehicle it gives the vehicle's orbit camera a clearance of its
/// own, which it keeps the same way.
/// </summary>
internal sealed class ChaseClearance : Behaviour
{
    public SmoothFollow? Follow;
    /// <summary>Set instead of <see cref="Follow"/> on the orbit camera.</summary>
    public CameraMove? Orbit;
    /// <summary>How far the camera stays off what it would otherwise look through, metres.</summary>
    public float Margin = 0.4f;
    /// <summary>The scenery's upright things without colliders.</summary>
    public IReadOnlyList<SightPost> Posts = [];
    /// <summary>How much wider than <see cref="Margin"/> a post starts drawing the camera in, metres.</summary>
    public float PostLead = 1.5f;
    private (Vector3 Pulled, Vector3 Position, Quaternion Rotation)? _wanted;
    private float? _roof;
    private bool _orbitFitted;

    private Transform? Target => Follow != null ? Follow.target : Orbit != null ? Orbit.target : null;
    private Vector3 Offset => Follow != null ? Follow.offset : Vector3.Zero;

    /// <summary>Height of the vehicle's highest collider above its origin.</summary>
    private static float Roof(Transform vehicle)
    {
        float top = 1f;
        foreach (var box in vehicle.GameObject.GetComponentsInChildren<BoxCollider>())
            if (!box.IsTrigger) top = MathF.Max(top, box.Transform.Position.Y - vehicle.Position.Y + box.Center.Y + box.Size.Y / 2f);
        return top;
    }

    // Local, not world: the orbit camera rides on the vehicle, which has moved since. Only where nothing else has
    // moved the camera since it was pulled in: a drag of the orbit camera may already have placed it this frame.
    protected override void Update()
    {
        if (_wanted is { } w && Transform.LocalPosition == w.Pulled) (Transform.LocalPosition, Transform.LocalRotation) = (w.Position, w.Rotation);
        _wanted = null;
    }

    protected override void LateUpdate()
    {
        var target = Target;
        if (!target.IsAlive()) return;
        if (Follow != null && !_orbitFitted) FitOrbit();
        // Look from just over the vehicle's roof, so the ray leaves the vehicle at once and clears a trailer.
        _roof ??= Roof(target);
        var aim = target.Position + Vector3.Transform(Offset, target.Rotation);
        var focus = aim + new Vector3(0, _roof.Value + 0.2f, 0);
        var wanted = Transform.Position;
        var toCamera = wanted - focus;
        float distance = toCamera.Length();
        if (distance < 0.5f) return;
        var dir = toCamera / distance;
        float at = MathF.Min(SolidReach(focus, dir, distance), SightPosts.Reach(Posts, focus, dir, distance, Margin, PostLead, 0.5f));
        if (at >= distance) return;
        var (position, rotation) = (Transform.LocalPosition, Transform.LocalRotation);
        Transform.Position = focus + dir * at;
        Transform.LookAt(aim);
        _wanted = (Transform.LocalPosition, position, rotation);
    }

    private void FitOrbit()
    {
        _orbitFitted = true;
        var view = GameObject.FindWithTag(Tags.Camera4);
        if (!view.IsAlive() || view.GetComponent<CameraMove>() is not { } orbit || view.GetComponent<ChaseClearance>() != null) return;
        var clearance = view.AddComponent<ChaseClearance>();
        (clearance.Orbit, clearance.Posts, clearance.Margin, clearance.PostLead) = (orbit, Posts, Margin, PostLead);
    }

    /// <summary>How far out along the line the first collider leaves the camera, or <paramref name="distance"/> when none is on it.</summary>
    private float SolidReach(Vector3 focus, Vector3 dir, float distance)
    {
        float from = 0f;
        // The vehicle's own bodies (tractor and trailer) never block: they are the only dynamic bodies on the way.
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(focus + dir * from, dir, out var hit, distance - from, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return distance;
            if (hit.Rigidbody == null) return MathF.Max(from + hit.Distance - Margin, 0.5f);
            from += hit.Distance + 0.05f;
            if (from >= distance) return distance;
        }
        return distance;
    }
}

/// <summary>Keeps its object above the player's vehicle.</summary>
internal sealed class FollowPlayer : Behaviour
{
    public Vector3 Offset = new(0, 3.4f, 0);
    private Transform? _target;

    protected override void LateUpdate()
    {
        if (!_target.IsAlive())
        {
            var player = PlayerVehicle.Find();
            _target = player.IsAlive() ? player.Transform : null;
        }
        if (_target.IsAlive()) Transform.Position = _target.Position + Offset;
    }
}

/// <summary>
/// The level's synthesized sounds, made once per process: clips are fixed samples that every run may share. Levels
/// are also built on workers (the warm-up, the solver's line), so each clip is published once for all threads.
/// </summary>
internal static class LevelSounds
{
    private static AudioClip? _success, _lost, _bump, _alarm;
    public static AudioClip Success => LazyInitializer.EnsureInitialized(ref _success, () => SoundBank.SuccessJingle());
    public static AudioClip Lost => LazyInitializer.EnsureInitialized(ref _lost, () => SoundBank.FailureSound());
    /// <summary>The manager's collision sound.</summary>
    public static AudioClip Bump => LazyInitializer.EnsureInitialized(ref _bump, () => SoundBank.Crash());
    /// <summary>A parked car's own alarm.</summary>
    public static AudioClip CarAlarm => LazyInitializer.EnsureInitialized(ref _alarm, () => SoundBank.CollisionAlarm());
}
