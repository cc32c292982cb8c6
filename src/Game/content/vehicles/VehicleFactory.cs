using Station = BodyShell.Station;

/// <summary>Driving setup of one model: everything the controller and its wheels take from the scene.</summary>
internal sealed record Tuning
{
    public float Mass { get; init; } = 1250f;
    public Vector3 CentreOfMass { get; init; } = new(0f, 0.42f, 0.05f);
    public float[] GearRatio { get; init; } = [0.62f, 0.9f, 1.2f, 1.5f, 1.8f];
    public float SlipLimit { get; init; } = 0.3f;
    public float SteerHelper { get; init; } = 0.9f;
    public CarDriveType Drive { get; init; } = CarDriveType.FourWheelDrive;
    public WheelFrictionCurve Forward { get; init; } = new(0.2f, 1.1f, 0.6f, 0.95f, 1f);
    public WheelFrictionCurve Sideways { get; init; } = new(0.08f, 1.2f, 0.4f, 0.9f, 1f);
    /// <summary>Natural frequency (rad/s) and damping ratio of the suspension.</summary>
    public float SpringFrequency { get; init; } = 10f;
    public float DampingRatio { get; init; } = 0.8f;
    public float WheelMass { get; init; } = 20f;
    /// <summary>Forward top speed, km/h.</summary>
    public float TopSpeedKmh { get; init; } = 55f;
    /// <summary>Top speed backing up, km/h.</summary>
    public float ReverseKmh { get; init; } = 18f;
    /// <summary>Steering lock at a standstill, degrees.</summary>
    public float SteerLock { get; init; } = 25f;
    /// <summary>How far below the centre of mass the suspension and tyre forces act, metres: the body's lean in turns and under braking.</summary>
    public float ForceShift { get; init; } = 0.03f;
    /// <summary>Lean the drawn body adds to the physics body's own, degrees per g sideways and lengthways.</summary>
    public float ShellRollPerG { get; init; } = 3f;
    public float ShellPitchPerG { get; init; } = 3f;
}

/// <summary>
/// The shape and equipment of one model. Every model's origin is the centre of its footprint on the ground
/// (a truck's trailer included, rig straight), facing +Z.
/// </summary>
internal sealed record VehicleDesign
{
    public required string Name { get; init; }
    public required VehicleType Type { get; init; }
    public required int Index { get; init; }
    public required Color PaintColor { get; init; }
    public float Width { get; init; } = 1.8f;
    public float Length { get; init; } = 4.3f;
    public float Wheelbase { get; init; } = 2.5f;
    /// <summary>Centre of the wheelbase along z (the axles sit at ± half the wheelbase from it).</summary>
    public float AxleCentre { get; init; }
    public float Track { get; init; } = 1.56f;
    public float WheelRadius { get; init; } = 0.33f;
    public float WheelWidth { get; init; } = 0.22f;
    /// <summary>Body sections and their glass, from code per model.</summary>
    public required Action<BodyParts> Body { get; init; }
    public required Tuning Tuning { get; init; }
    public Vector3 DriverEye { get; init; } = new(-0.36f, 1.17f, -0.15f);
    public Vector3 SteeringWheel { get; init; } = new(-0.36f, 1.0f, 0.32f);
    public float SteeringWheelRadius { get; init; } = 0.18f;
    public float HeadlightHeight { get; init; } = 0.72f;
    public float TailLightHeight { get; init; } = 0.85f;
    /// <summary>Lamp centres as a fraction of the half width.</summary>
    public float LampSpread { get; init; } = 0.68f;
    /// <summary>Collision boxes in the model's frame (centre, size); the first one spans the footprint.</summary>
    public required (Vector3 Center, Vector3 Size)[] Colliders { get; init; }
    public float ChaseDistance { get; init; } = 9f;
    public float ChaseHeight { get; init; } = 4.2f;
    public float TopCameraHeight { get; init; } = 13f;
    /// <summary>Clear glass for a cab the driver sits high in: the dashboard camera looks through a large screen.</summary>
    public bool ClearGlass { get; init; }
    /// <summary>For a truck: where the tractor ends and the trailer (its own body) begins.</summary>
    public TrailerDesign? Trailer { get; init; }
}

internal sealed record TrailerDesign
{
    public required float Front { get; init; }
    public required float Back { get; init; }
    public required float AxleZ { get; init; }
    public required float KingpinZ { get; init; }
    public required float Mass { get; init; }
    public required Color Color { get; init; }
    public required Color Stripe { get; init; }
}

/// <summary>Collects the meshes of a body as it is modelled.</summary>
internal sealed class BodyParts
{
    public readonly BodyShell Paint = new();
    public readonly BodyShell Glass = new();
    public readonly MeshBuilder Trim = new();
    public readonly MeshBuilder Interior = new();
    public readonly MeshBuilder Chrome = new();
    /// <summary>Where the number plates go: each becomes an object of its own that a picture can go on.</summary>
    public readonly List<PlateSpot> Plates = new();
    /// <summary>Centres of the side mirrors' glass, left then right, where the body has mirrors of its own.</summary>
    public readonly List<Vector3> Mirrors = new();
}

/// <summary>A number plate: its centre, its size (width, height) and which way it faces; white at the front, yellow at the back until a picture goes on.</summary>
internal readonly record struct PlateSpot(Vector3 Center, Vector2 Size, bool Rear)
{
    public static readonly Color FrontBlank = new(0.95f, 0.95f, 0.95f);
    public static readonly Color BackBlank = new(0.98f, 0.86f, 0.2f);

    public static PlateSpot Front(Vector3 center, Vector2 size) => new(center, size, false);
    public static PlateSpot Back(Vector3 center, Vector2 size) => new(center, size, true);
    public Color Blank => Rear ? BackBlank : FrontBlank;
}

internal static class VehicleFactory
{
    private static readonly Color TyreColor = new(0.1f, 0.1f, 0.11f);
    private static readonly Color RimColor = new(0.78f, 0.8f, 0.83f);
    private static readonly Color HubColor = new(0.35f, 0.36f, 0.38f);

    /// <summary>The headlight beams' layer: the cameras at the windscreen and on the bumper sit inside the beams and skip it.</summary>
    public const int BeamLayer = 9;

    /// <summary>Reverse drive per kilogram pulled, m/s² (tyre and rolling losses take a little of it).</summary>
    private const float ReverseAcceleration = 1.6f;

    public static Template Template(VehicleDesign d) => new(d.Name, () => Build(d));

    public static GameObject Build(VehicleDesign d)
    {
        var root = new GameObject(d.Name) { Tag = Tags.Player };
        var t = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = d.Tuning.Mass;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.AngularDrag = 0.1f;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;

        var paint = VehicleMaterials.Paint(d.PaintColor);
        var brakeLamp = VehicleMaterials.BrakeLamp();
        var parts = new BodyParts();
        d.Body(parts);
        float halfL = d.Length / 2f, front = halfL;
        // A tractor's lamps sit at its own tail, under the trailer's nose.
        AddLamps(parts.Trim, d, front, d.Trailer != null ? TractorTail(d) : -halfL, brakeLamp, out var tailLamps);

        var visual = Child(t, "Body");
        Render(visual, "Paint", parts.Paint.ToMesh(d.Name + " body"), paint);
        Render(visual, "Glass", parts.Glass.ToMesh(d.Name + " glass"), d.ClearGlass ? VehicleMaterials.ClearGlass : VehicleMaterials.Glass, shadows: false);
        Render(visual, "Trim", parts.Trim.ToMesh(d.Name + " trim"), VehicleMaterials.Trim);
        Render(visual, "Chrome", parts.Chrome.ToMesh(d.Name + " chrome"), VehicleMaterials.Chrome);
        Render(visual, "Cockpit", parts.Interior.ToMesh(d.Name + " cockpit"), VehicleMaterials.Interior, shadows: false);
        Render(visual, "TailLamps", tailLamps.ToMesh(d.Name + " tail lamps"), brakeLamp, shadows: false);
        var plates = parts.Plates.ConvertAll(spot => PlateObject(visual.Transform, spot));

        foreach (var (c, s) in d.Colliders)
        {
            var box = Child(t, "Collider");
            box.Tag = Tags.Player;
            var bc = box.AddComponent<BoxCollider>();
            bc.Center = c;
            bc.Size = s;
        }
        float trackHalf = d.Width / 2f - 0.05f;
        var frontPart = Child(t, "Front", new Vector3(0f, 0.7f, front - BayVolumes.EndPartDepth / 2f));
        frontPart.Tag = Tags.Front;
        frontPart.AddComponent<BoxCollider>().Size = new Vector3(2f * trackHalf, 0.5f, BayVolumes.EndPartDepth);

        var com = Child(t, "CentreOfMass", d.Tuning.CentreOfMass);

        // Wheels: 0 front left, 1 front right, 2 rear left, 3 rear right.
        var colliders = new WheelCollider[4];
        var meshes = new GameObject[4];
        float zf = d.AxleCentre + d.Wheelbase / 2f, zr = d.AxleCentre - d.Wheelbase / 2f;
        var spots = new[] { (-1f, zf), (1f, zf), (-1f, zr), (1f, zr) };
        string[] names = ["FL", "FR", "RL", "RR"];
        float travel = SuspensionTravel(d.Tuning);
        // A car's rims are objects of their own, four sets per wheel, so the rim shop can swap them.
        bool rimSets = d.Type == VehicleType.Car;
        var wheelMesh = WheelMesh(d.WheelRadius, d.WheelWidth, twin: false, rim: !rimSets);
        var rims = new List<GameObject>[CarRings.SetCount];
        for (int k = 0; k < rims.Length; k++) rims[k] = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            var (side, z) = spots[i];
            colliders[i] = MakeWheel(t, "WheelCollider_" + names[i], new Vector3(side * d.Track / 2f, d.WheelRadius + travel * 0.5f, z), d, travel);
            meshes[i] = WheelObject(t, "Wheel_" + names[i], wheelMesh, side);
            if (rimSets)
                for (int k = 0; k < rims.Length; k++)
                    rims[k].Add(RimObject(meshes[i].Transform.Find("Tyre")!, k, d.WheelRadius, d.WheelWidth));
            var skid = colliders[i].GameObject.AddComponent<SkidMarks>();
            skid.CorrespondingCollider = colliders[i];
            skid.skidMarkPrefab = new SkidMarkSupply(d.WheelWidth).Template;
            // The sideways grip peaks at 0.08 rad of slip: marks start well past it, where the tyre slides.
            skid.onSlip = 0.2f;
            skid.offSlip = 0.1f;
        }

        // Cockpit steering wheel, upright and facing the driver, so it turns about the body's z axis.
        var wheelGo = Child(t, "SteeringWheel", d.SteeringWheel);
        Render(wheelGo.Transform, "Rim", SteeringWheelMesh(d.SteeringWheelRadius), VehicleMaterials.Interior, shadows: false);

        // Brake lights: glow objects (shown while braking) and red lamps (0 at rest).
        float tail = d.Trailer != null ? TractorTail(d) : -halfL;
        var glows = new GameObject[2];
        var lamps = new Light[2];
        var glowMesh = new MeshBuilder().Cylinder(0.2f, 0.01f, 12, Color.White, Axis.Z).ToMesh("Brake glow");
        for (int i = 0; i < 2; i++)
        {
            float x = (i == 0 ? -1f : 1f) * d.LampSpread * d.Width / 2f;
            glows[i] = Child(t, "BrakeGlow" + i, new Vector3(x, d.TailLightHeight, tail - 0.03f));
            Render(glows[i].Transform, "Glow", glowMesh, VehicleMaterials.BrakeGlow, shadows: false);
            glows[i].SetActive(false);
            var lampGo = Child(t, "BrakeLight" + i, new Vector3(x, d.TailLightHeight, tail - 0.35f));
            lamps[i] = lampGo.AddComponent<Light>();
            lamps[i].Type = LightType.Point;
            lamps[i].Color = new Color(1f, 0.08f, 0.05f);
            lamps[i].Range = 4f;
            lamps[i].Intensity = 0f;
        }

        var night = NightLights(t, d, front);

        // Sounds on their own objects: the engine source must be the first on the body.
        var alarm = Child(t, "ReverseAlarm").AddComponent<AudioSource>();
        alarm.Clip = VehicleSounds.ReverseAlarm;
        alarm.Loop = true;
        alarm.Volume = 0.7f;
        var crash = Child(t, "CrashSound").AddComponent<AudioSource>();
        crash.Clip = VehicleSounds.Crash;

        AddCameras(t, d, front);

        var audioCar = root.AddComponent<CarAudio>();
        audioCar.EngineSound = VehicleSounds.Engine(d.Type != VehicleType.Car);
        audioCar.reverseAlarm = alarm;
        audioCar.crashSound = crash;
        audioCar.pitchMultiplier = 1f;

        var cc = root.AddComponent<CarController>();
        cc.Wheel_Colliders = colliders;
        cc.Wheel_Transforms = meshes;
        cc.CentreOfMass = com.Transform;
        cc.m_SteerHelper = d.Tuning.SteerHelper;
        cc.m_SlipLimit = d.Tuning.SlipLimit;
        cc.gearRatio = d.Tuning.GearRatio;
        cc.m_SpeedType = SpeedType.KPH;
        cc.m_Topspeed = d.Tuning.TopSpeedKmh;
        cc.ReverseTopspeed = d.Tuning.ReverseKmh;
        cc.MaxSteerInput = d.Tuning.SteerLock;
        // Reverse pulls every model (a rig with its trailer) to 10 km/h in about two seconds.
        float pulled = d.Tuning.Mass + (d.Trailer?.Mass ?? 0f);
        cc.ReverseTorque = ReverseAcceleration * pulled * d.WheelRadius / 4f;
        cc.m_CarDriveType = d.Tuning.Drive;
        cc.backLights = lamps;
        cc._backlight = glows;
        cc.carBackLightMaterial = brakeLamp;
        cc.SteeringWheelTransform = wheelGo.Transform;
        cc.nightLights = night;
        cc.GarageSceneName = "Garage_" + PrefKeys.Family(d.Type);

        var suspension = root.AddComponent<EasySuspension>();
        suspension.naturalFrequency = d.Tuning.SpringFrequency;
        suspension.dampingRatio = d.Tuning.DampingRatio;
        suspension.forceShift = d.Tuning.ForceShift;

        var lean = root.AddComponent<BodyLean>();
        lean.Body = visual.Transform;
        lean.Pivot = new Vector3(0f, d.WheelRadius, d.Tuning.CentreOfMass.Z);
        lean.RollPerG = d.Tuning.ShellRollPerG;
        lean.PitchPerG = d.Tuning.ShellPitchPerG;

        var model = root.AddComponent<VehicleModel>();
        model.Type = d.Type;
        model.Index = d.Index;
        model.ModelId = d.Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        model.DisplayName = d.Name;
        model.Paint = paint;
        model.Footprint = new Vector2(d.Width, d.Length);
        model.Mirrors = parts.Mirrors.Count == 2 ? parts.Mirrors.ToArray() : DoorMirrors(d);

        var colours = root.AddComponent<ColorLoader>();
        colours.mat = paint;
        colours.CarID = model.ModelId;
        colours.vehicleType = d.Type;
        colours.Colors = PaintPalette.ForModel(d.Type, d.PaintColor);
        if (rimSets)
        {
            var rings = root.AddComponent<CarRings>();
            (rings.rings_0, rings.rings_1, rings.rings_2, rings.rings_3) = (rims[0], rims[1], rims[2], rims[3]);
        }
        var plateLoader = root.AddComponent<PlateLoader>();
        plateLoader.target1 = plates.Find(p => p.Name == "PlateFront");
        plateLoader.target2 = plates.Find(p => p.Name == "PlateBack");

        if (d.Trailer != null) plateLoader.target2 = BuildTrailer(root, d, cc);
        else
        {
            var backPart = Child(t, "Back", new Vector3(0f, 0.7f, -halfL + BayVolumes.EndPartDepth / 2f));
            backPart.Tag = Tags.Back;
            backPart.AddComponent<BoxCollider>().Size = new Vector3(2f * trackHalf, 0.5f, BayVolumes.EndPartDepth);
        }
        return root;
    }

    /// <summary>A car's door mirrors: just outside the body at the front of the side windows, left then right.</summary>
    private static Vector3[] DoorMirrors(VehicleDesign d)
    {
        var left = new Vector3(-(d.Width / 2f + 0.08f), 1.0f, d.Length * 0.12f);
        return [left, left with { X = -left.X }];
    }

    /// <summary>The meshes of a parked car: painted shell, glass, and everything else (trim, lamps, cabin, wheels) in one.</summary>
    public sealed record ParkedMeshes(Mesh Paint, Mesh Glass, Mesh Rest);

    private static readonly Dictionary<(string, Vector3), ParkedMeshes> ParkedCache = new();

    /// <summary>
    /// A model's body as a parked car draws it, at the model's own size (<paramref name="stretch"/> lengthens or widens
    /// the body only, for vehicles no player drives; wheels stay round). Made once per process: meshes never change.
    /// </summary>
    public static ParkedMeshes Parked(VehicleDesign d, Vector3 stretch)
    {
        lock (ParkedCache)
        {
            if (ParkedCache.TryGetValue((d.Name, stretch), out var built)) return built;
            var parts = new BodyParts();
            d.Body(parts);
            var scale = Matrix4x4.CreateScale(stretch);
            var rest = new MeshBuilder();
            AddLamps(parts.Trim, d, d.Length / 2f, -d.Length / 2f, VehicleMaterials.Trim, out var tails);
            rest.Append(parts.Trim.ToMesh("trim"), scale);
            rest.Append(parts.Chrome.ToMesh("chrome"), scale);
            rest.Append(parts.Interior.ToMesh("cabin"), scale);
            rest.Append(tails.ToMesh("tails"), scale, new Color(0.62f, 0.06f, 0.05f));
            foreach (var spot in parts.Plates)
                rest.Append(new MeshBuilder().Box(new Vector3(spot.Size.X, spot.Size.Y, 0.02f), spot.Blank, spot.Center).ToMesh("plate"), scale);
            var wheel = WheelMesh(d.WheelRadius, d.WheelWidth, twin: false);
            float zf = (d.AxleCentre + d.Wheelbase / 2f) * stretch.Z, zr = (d.AxleCentre - d.Wheelbase / 2f) * stretch.Z;
            foreach (float side in new[] { -1f, 1f })
                foreach (float z in new[] { zf, zr })
                    rest.Append(wheel, Matrix4x4.CreateRotationY(side > 0f ? MathF.PI : 0f) * Matrix4x4.CreateTranslation(side * d.Track / 2f * stretch.X, d.WheelRadius, z));
            var paint = new MeshBuilder().Append(parts.Paint.ToMesh("paint"), scale).ToMesh(d.Name + " parked body");
            var glass = new MeshBuilder().Append(parts.Glass.ToMesh("glass"), scale).ToMesh(d.Name + " parked glass");
            built = new ParkedMeshes(paint, glass, rest.ToMesh(d.Name + " parked trim"));
            ParkedCache[(d.Name, stretch)] = built;
            return built;
        }
    }

    private static float TractorTail(VehicleDesign d) => d.Trailer!.KingpinZ - 1.2f;

    /// <summary>The travel that the suspension tuning settles on: g / (target × ω²).</summary>
    private static float SuspensionTravel(Tuning tu) => 9.81f / (0.5f * tu.SpringFrequency * tu.SpringFrequency);

    private static WheelCollider MakeWheel(Transform parent, string name, Vector3 at, VehicleDesign d, float travel)
    {
        var go = Child(parent, name, at);
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = d.WheelRadius;
        wc.SuspensionDistance = travel;
        wc.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
        wc.ForwardFriction = d.Tuning.Forward;
        wc.SidewaysFriction = d.Tuning.Sideways;
        wc.Mass = d.Tuning.WheelMass;
        wc.ForceAppPointDistance = 0.15f;
        return wc;
    }

    private static GameObject WheelObject(Transform parent, string name, Mesh mesh, float side)
    {
        var go = Child(parent, name);
        // The mesh is modelled for the left side; the right one is turned round so its face looks outwards.
        var face = Child(go.Transform, "Tyre");
        face.Transform.LocalRotation = Quat.Euler(0f, side > 0f ? 180f : 0f, 0f);
        face.AddComponent<MeshFilter>().SharedMesh = mesh;
        face.AddComponent<MeshRenderer>().SharedMaterial = VehicleMaterials.Tyre;
        return go;
    }

    internal static Mesh WheelMesh(float r, float w, bool twin, bool rim = true)
    {
        var b = new MeshBuilder();
        if (twin)
        {
            b.Cylinder(r, w * 0.48f, 18, TyreColor, Axis.X, new Vector3(-w * 0.26f, 0f, 0f));
            b.Cylinder(r, w * 0.48f, 18, TyreColor, Axis.X, new Vector3(w * 0.26f, 0f, 0f));
        }
        else b.Cylinder(r, w, 18, TyreColor, Axis.X);
        b.Cylinder(r * 0.93f, w * 0.8f, 18, new Color(0.16f, 0.16f, 0.17f), Axis.X, smooth: false);
        if (!rim)
        {
            // The tyre's dark inner wall, where a separate rim set sits.
            b.Cylinder(r * 0.7f, 0.01f, 18, new Color(0.07f, 0.07f, 0.08f), Axis.X, new Vector3(-w / 2f - 0.001f, 0f, 0f), smooth: false);
            return b.ToMesh("Tyre");
        }
        // Outer face (towards -x): rim disc, hub and five spokes so the spin shows.
        float face = -w / 2f - 0.005f;
        b.Cylinder(r * 0.66f, 0.02f, 16, RimColor, Axis.X, new Vector3(face, 0f, 0f), smooth: false);
        b.Cylinder(r * 0.2f, 0.05f, 8, HubColor, Axis.X, new Vector3(face - 0.02f, 0f, 0f), smooth: false);
        for (int k = 0; k < 5; k++)
            b.Box(new Vector3(0.03f, r * 0.5f, r * 0.12f), HubColor, new Vector3(face - 0.012f, 0f, 0f) + Vector3.Transform(new Vector3(0f, r * 0.36f, 0f), Quat.Euler(k * 72f, 0f, 0f)), new Vector3(k * 72f, 0f, 0f));
        return b.ToMesh("Wheel");
    }

    /// <summary>
    /// A number plate as an object of its own with its own material, so a picture on it changes this vehicle only:
    /// a dark frame and, just proud of it, a face whose texture coordinates read left to right as seen from outside.
    /// </summary>
    private static GameObject PlateObject(Transform parent, PlateSpot spot)
    {
        var go = Child(parent, spot.Rear ? "PlateBack" : "PlateFront", spot.Center);
        float facing = spot.Rear ? -1f : 1f;
        var (frame, face) = PlateMeshes(spot.Size, facing);
        Render(go.Transform, "Frame", frame, VehicleMaterials.Trim);
        go.AddComponent<MeshFilter>().SharedMesh = face;
        var r = go.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Find("Standard")) { Name = "Plate", Color = spot.Blank };
        m.SetFloat("_Glossiness", 0.35f);
        r.SharedMaterial = m;
        r.CastShadows = false;
        return go;
    }

    private static readonly Dictionary<(Vector2, float), (Mesh Frame, Mesh Face)> PlateCache = new();

    /// <summary>A plate's frame and face, made once per size and facing (the meshes never change; the picture is the material's).</summary>
    private static (Mesh Frame, Mesh Face) PlateMeshes(Vector2 size, float facing)
    {
        lock (PlateCache)
        {
            if (PlateCache.TryGetValue((size, facing), out var built)) return built;
            var frame = new MeshBuilder().Box(new Vector3(size.X + 0.03f, size.Y + 0.03f, 0.02f), new Color(0.12f, 0.12f, 0.13f)).ToMesh("Plate frame");
            built = (frame, PlateFace(size, facing));
            PlateCache[(size, facing)] = built;
            return built;
        }
    }

    private static Mesh PlateFace(Vector2 size, float facing)
    {
        float hx = size.X / 2f, hy = size.Y / 2f, z = facing * 0.013f;
        // The world is left-handed: seen from outside, u runs to the viewer's right (-x at the front, +x at the
        // back) and the corners go counter-clockwise.
        var n = new Vector3(0f, 0f, facing);
        var mesh = new Mesh("Plate face")
        {
            Vertices = [new(hx * facing, -hy, z), new(-hx * facing, -hy, z), new(-hx * facing, hy, z), new(hx * facing, hy, z)],
            Normals = [n, n, n, n],
            Colors = [Color.White, Color.White, Color.White, Color.White],
            Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Rim set <paramref name="style"/> of one car wheel, on the tyre's outer face; set 0 shows, the rest wait hidden.</summary>
    private static GameObject RimObject(Transform tyre, int style, float r, float w)
    {
        var go = Child(tyre, "Rim" + style);
        go.AddComponent<MeshFilter>().SharedMesh = RimMesh(style, r, w);
        go.AddComponent<MeshRenderer>().SharedMaterial = VehicleMaterials.Chrome;
        go.SetActive(style == 0);
        return go;
    }

    private static readonly Dictionary<(int, float, float), Mesh> RimCache = new();

    /// <summary>
    /// The four rim sets, modelled on the left wheel's outer face (towards -x): 0 silver five-spoke, 1 black sport
    /// ten-spoke with a red lip, 2 polished chrome dish with six vents, 3 gold tri-spoke on black. Built once per size.
    /// </summary>
    internal static Mesh RimMesh(int style, float r, float w)
    {
        lock (RimCache)
        {
            if (RimCache.TryGetValue((style, r, w), out var cached)) return cached;
            var b = new MeshBuilder();
            float face = -w / 2f - 0.005f;
            Vector3 At(float depth) => new(face - depth, 0f, 0f);
            void Spokes(int count, float length, float width, float from, Color c, float depth, float turn = 0f)
            {
                for (int k = 0; k < count; k++)
                {
                    float a = turn + k * 360f / count;
                    b.Box(new Vector3(0.03f, length, width), c, At(depth) + Vector3.Transform(new Vector3(0f, from + length / 2f, 0f), Quat.Euler(a, 0f, 0f)), new Vector3(a, 0f, 0f));
                }
            }
            switch (style)
            {
                case 0:
                    b.Cylinder(r * 0.66f, 0.02f, 16, RimColor, Axis.X, At(0f), smooth: false);
                    b.Cylinder(r * 0.2f, 0.05f, 8, HubColor, Axis.X, At(0.02f), smooth: false);
                    Spokes(5, r * 0.5f, r * 0.12f, r * 0.11f, HubColor, 0.012f);
                    break;
                case 1:
                    var red = new Color(0.86f, 0.1f, 0.1f);
                    b.Cylinder(r * 0.74f, 0.016f, 20, red, Axis.X, At(-0.004f), smooth: false);
                    b.Cylinder(r * 0.68f, 0.02f, 20, new Color(0.08f, 0.08f, 0.09f), Axis.X, At(0f), smooth: false);
                    Spokes(10, r * 0.5f, r * 0.06f, r * 0.12f, new Color(0.62f, 0.64f, 0.68f), 0.012f);
                    b.Cylinder(r * 0.17f, 0.05f, 10, red, Axis.X, At(0.02f), smooth: false);
                    break;
                case 2:
                    var chrome = new Color(0.96f, 0.97f, 0.99f);
                    b.Cylinder(r * 0.8f, 0.02f, 24, chrome, Axis.X, At(0f), smooth: false);
                    for (int k = 0; k < 6; k++)
                        b.Cylinder(r * 0.13f, 0.012f, 10, new Color(0.1f, 0.1f, 0.11f), Axis.X,
                            At(0.006f) + Vector3.Transform(new Vector3(0f, r * 0.5f, 0f), Quat.Euler(k * 60f, 0f, 0f)), smooth: false);
                    b.Cylinder(r * 0.26f, 0.05f, 12, chrome, Axis.X, At(0.02f), smooth: false);
                    b.Cylinder(r * 0.08f, 0.06f, 6, new Color(0.3f, 0.31f, 0.33f), Axis.X, At(0.025f), smooth: false);
                    break;
                default:
                    var gold = new Color(0.93f, 0.7f, 0.18f);
                    b.Cylinder(r * 0.72f, 0.016f, 20, gold, Axis.X, At(-0.004f), smooth: false);
                    b.Cylinder(r * 0.66f, 0.02f, 20, new Color(0.1f, 0.1f, 0.11f), Axis.X, At(0f), smooth: false);
                    Spokes(3, r * 0.52f, r * 0.24f, r * 0.12f, gold, 0.012f);
                    Spokes(3, r * 0.3f, r * 0.08f, r * 0.3f, gold, 0.012f, 60f);
                    b.Cylinder(r * 0.24f, 0.05f, 12, gold, Axis.X, At(0.02f), smooth: false);
                    break;
            }
            var mesh = b.ToMesh("Rim set " + style);
            RimCache[(style, r, w)] = mesh;
            return mesh;
        }
    }

    private static Mesh SteeringWheelMesh(float r)
    {
        var b = new MeshBuilder();
        var dark = new Color(0.12f, 0.12f, 0.13f);
        for (int k = 0; k < 12; k++)
        {
            float a = k * 30f;
            var p = Vector3.Transform(new Vector3(0f, r, 0f), Quat.Euler(0f, 0f, a));
            b.Box(new Vector3(r * 0.55f, 0.025f, 0.025f), dark, p, new Vector3(0f, 0f, a));
        }
        b.Box(new Vector3(r * 1.7f, 0.04f, 0.03f), dark, new Vector3(0f, -0.01f, 0.01f));
        b.Box(new Vector3(0.04f, r * 0.9f, 0.03f), dark, new Vector3(0f, -r * 0.45f, 0.01f));
        b.Cylinder(r * 0.25f, 0.06f, 10, new Color(0.2f, 0.2f, 0.22f), Axis.Z, new Vector3(0f, 0f, 0.02f));
        return b.ToMesh("Steering wheel");
    }

    private static void AddLamps(MeshBuilder trim, VehicleDesign d, float front, float tail, Material brakeLamp, out MeshBuilder tails)
    {
        tails = new MeshBuilder();
        float spread = d.LampSpread * d.Width / 2f;
        foreach (float x in new[] { -spread, spread })
        {
            trim.BevelledBox(new Vector3(0.34f, 0.14f, 0.06f), 0.03f, new Color(0.95f, 0.95f, 0.9f), new Vector3(x, d.HeadlightHeight, front - 0.01f));
            tails.BevelledBox(new Vector3(0.3f, 0.14f, 0.06f), 0.03f, Color.White, new Vector3(x, d.TailLightHeight, tail + 0.01f));
        }
    }

    private static GameObject NightLights(Transform t, VehicleDesign d, float front)
    {
        var night = Child(t, "NightLights");
        float spread = d.LampSpread * d.Width / 2f;
        var beam = BeamMesh();
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -spread : spread;
            var go = Child(night.Transform, "HeadLight" + i, new Vector3(x, d.HeadlightHeight, front + 0.05f));
            go.Transform.LocalRotation = Quat.Euler(7f, 0f, 0f);
            var l = go.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.SpotAngle = 58f;
            l.Range = d.Type == VehicleType.Car ? 26f : 32f;
            l.Intensity = 2.6f;
            l.Color = new Color(1f, 0.95f, 0.82f);
            Render(go.Transform, "Beam", beam, VehicleMaterials.HeadBeam, shadows: false);
            go.Transform.Find("Beam")!.GameObject.Layer = BeamLayer;
        }
        float poolLength = d.Type == VehicleType.Car ? 8f : 11f;
        var pool = Child(night.Transform, "HeadPool", new Vector3(0f, 0.03f, front + 0.1f));
        Render(pool.Transform, "Pool", PoolMesh(d.Width + 1.6f, poolLength), VehicleMaterials.HeadPool, shadows: false);
        var lens = new MeshBuilder();
        foreach (float x in new[] { -spread, spread })
            lens.BevelledBox(new Vector3(0.36f, 0.16f, 0.04f), 0.03f, Color.White, new Vector3(x, d.HeadlightHeight, front + 0.015f));
        Render(night.Transform, "Lenses", lens.ToMesh("Head lenses"), VehicleMaterials.HeadLens, shadows: false);
        night.SetActive(false); // the controller shows them at night
        return night;
    }

    private static readonly Lazy<Mesh> Beam = new(() =>
    {
        // A cone of light that is brightest at the lamp and fades to nothing along its length: a beam of even
        // strength ends in a hard rim and reads as a grey solid (smoke) rather than as light.
        // Flattened too, so that from behind it does not rise over the bonnet like a cloud.
        const float length = 4.5f;
        var mesh = new MeshBuilder().Cone(0.1f, 0.9f, length, 16, Color.White, Axis.Z, new Vector3(0f, 0f, length / 2f), smooth: true, caps: false).ToMesh("Beam");
        var colors = mesh.Colors;
        var vertices = mesh.Vertices;
        for (int i = 0; i < colors.Length; i++)
        {
            float k = 1f - Math.Clamp(vertices[i].Z / length, 0f, 1f);
            colors[i] = new Color(1f, 0.96f, 0.86f, k * k);
            vertices[i].Y *= 0.45f;
        }
        mesh.Vertices = vertices;
        return mesh;
    });

    /// <summary>The pool of light the headlights throw on the road ahead: warm, brightest near the car, soft at its rim.</summary>
    private static Mesh PoolMesh(float width, float length)
    {
        var mesh = new MeshBuilder().Plane(width, length, 12, 16, Color.White, new Vector3(0f, 0f, length / 2f)).ToMesh("Head pool");
        var colors = mesh.Colors;
        var vertices = mesh.Vertices;
        for (int i = 0; i < colors.Length; i++)
        {
            float x = vertices[i].X / (width / 2f), z = vertices[i].Z / length;
            // Widens with distance like the beams, and fades out towards the far end and the sides.
            float across = x / (0.55f + 0.45f * z);
            float k = Math.Clamp(1f - across * across, 0f, 1f) * Math.Clamp(z * 6f, 0f, 1f) * (1f - z) * (1f - z);
            colors[i] = new Color(1f, 0.9f, 0.72f, k);
        }
        mesh.MarkModified();
        return mesh;
    }

    private static Mesh BeamMesh() => Beam.Value;

    private static void AddCameras(Transform t, VehicleDesign d, float front)
    {
        Camera Cam(string tag, Vector3 at, Vector3 euler, float fov)
        {
            var go = Child(t, tag, at);
            go.Tag = tag;
            go.Transform.LocalRotation = Quat.Euler(euler);
            var cam = go.AddComponent<Camera>();
            cam.FieldOfView = fov;
            cam.NearClipPlane = 0.05f;
            cam.FarClipPlane = 600f;
            cam.Depth = 1f;
            cam.Enabled = false; // the camera manager turns one on
            return cam;
        }
        Cam(Tags.Camera1, d.DriverEye, new Vector3(6f, 0f, 0f), 68f).CullingMask = ~(1 << BeamLayer);
        Cam(Tags.Camera2, new Vector3(0f, d.TopCameraHeight, -d.Length * 0.32f), new Vector3(68f, 0f, 0f), 60f);
        Cam(Tags.Camera3, new Vector3(0f, d.HeadlightHeight + 0.35f, front + 0.12f), new Vector3(16f, 0f, 0f), 78f).CullingMask = ~(1 << BeamLayer);
        var orbit = Cam(Tags.Camera4, new Vector3(0f, d.ChaseHeight, -d.ChaseDistance), new Vector3(22f, 0f, 0f), 55f);
        var move = orbit.GameObject.AddComponent<CameraMove>();
        move.distance = d.ChaseDistance;
        move.minDistance = d.ChaseDistance * 0.5f;
        move.maxDistance = d.ChaseDistance * 1.6f;
        move.pinchSpeed = 0.5f;
        move.xSpeed = 9f;
        move.ySpeed = 5f;
    }

    /// <returns>The trailer's rear number plate.</returns>
    private static GameObject BuildTrailer(GameObject tractor, VehicleDesign d, CarController cc)
    {
        var td = d.Trailer!;
        var go = new GameObject("Trailer") { Tag = Tags.Trailer };
        go.Transform.SetParent(tractor.Transform, false);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = td.Mass;
        rb.AngularDrag = 0.1f;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        float len = td.Front - td.Back;
        float zc = (td.Front + td.Back) / 2f;

        var b = new MeshBuilder();
        float floor = 1.25f, roof = 3.9f;
        b.BevelledBox(new Vector3(d.Width, roof - floor, len), 0.06f, td.Color, new Vector3(0f, (floor + roof) / 2f, zc));
        b.Box(new Vector3(d.Width + 0.02f, 0.32f, len - 0.3f), td.Stripe, new Vector3(0f, floor + 0.55f, zc));
        b.Box(new Vector3(d.Width + 0.02f, 0.1f, len - 0.3f), td.Stripe, new Vector3(0f, floor + 0.9f, zc));
        var trim = new MeshBuilder();
        var dark = new Color(0.18f, 0.19f, 0.2f);
        trim.Box(new Vector3(d.Width - 0.3f, 0.25f, len - 0.2f), dark, new Vector3(0f, floor - 0.12f, zc));
        trim.Box(new Vector3(d.Width - 0.2f, 0.12f, 0.12f), new Color(0.85f, 0.2f, 0.12f), new Vector3(0f, 0.55f, td.Back + 0.2f));
        trim.Box(new Vector3(0.08f, 0.5f, 0.08f), dark, new Vector3(-0.9f, 0.75f, td.Back + 0.2f));
        trim.Box(new Vector3(0.08f, 0.5f, 0.08f), dark, new Vector3(0.9f, 0.75f, td.Back + 0.2f));
        trim.Box(new Vector3(0.12f, 0.9f, 0.12f), dark, new Vector3(-0.8f, 0.7f, td.Front - 2.2f));
        trim.Box(new Vector3(0.12f, 0.9f, 0.12f), dark, new Vector3(0.8f, 0.7f, td.Front - 2.2f));
        // Rear doors: a seam and two handles.
        trim.Box(new Vector3(0.03f, roof - floor - 0.2f, 0.02f), dark, new Vector3(0f, (floor + roof) / 2f, td.Back - 0.005f));
        var tails = new MeshBuilder();
        foreach (float x in new[] { -1f, 1f })
            tails.BevelledBox(new Vector3(0.3f, 0.14f, 0.06f), 0.03f, Color.White, new Vector3(x * 1.0f, floor - 0.1f, td.Back - 0.02f));
        var visual = Child(go.Transform, "Body");
        Render(visual.Transform, "Box", b.ToMesh("Trailer box"), VehicleMaterials.Trim);
        Render(visual.Transform, "Chassis", trim.ToMesh("Trailer chassis"), VehicleMaterials.Trim);
        Render(visual.Transform, "TailLamps", tails.ToMesh("Trailer lamps"), cc.carBackLightMaterial!, shadows: false);
        var plate = PlateObject(visual.Transform, PlateSpot.Back(new Vector3(0f, floor + 0.2f, td.Back - 0.01f), new Vector2(0.52f, 0.12f)));

        var box = Child(go.Transform, "Collider");
        box.Tag = Tags.Trailer;
        var bc = box.AddComponent<BoxCollider>();
        bc.Center = new Vector3(0f, (floor + roof) / 2f - 0.1f, zc);
        bc.Size = new Vector3(d.Width, roof - floor + 0.2f, len);

        // An underrun guard at the tail, down to just above the ground: backing into a low wall stops on it.
        var guard = Child(go.Transform, "Guard");
        guard.Tag = Tags.Trailer;
        var (gc, gs) = VehicleDesigns.Skirt(d.Width, 0.6f, td.Back + 0.3f, bc.Center.Y - bc.Size.Y / 2f);
        var gbc = guard.AddComponent<BoxCollider>();
        gbc.Center = gc;
        gbc.Size = gs;

        var backPart = Child(go.Transform, "Back", new Vector3(0f, 1.0f, td.Back + BayVolumes.EndPartDepth / 2f));
        backPart.Tag = Tags.Back;
        backPart.AddComponent<BoxCollider>().Size = new Vector3(d.Width - 0.1f, 0.6f, BayVolumes.EndPartDepth);

        var travel = SuspensionTravel(d.Tuning);
        var wheels = new WheelCollider[2];
        var meshes = new Transform[2];
        var mesh = WheelMesh(d.WheelRadius, d.WheelWidth * 1.8f, twin: true);
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            wheels[i] = MakeWheel(go.Transform, "TrailerWheel" + i, new Vector3(side * (d.Track / 2f), d.WheelRadius + travel * 0.5f, td.AxleZ), d, travel);
            meshes[i] = WheelObject(go.Transform, "TrailerWheelMesh" + i, mesh, side).Transform;
        }
        var trailer = go.AddComponent<Trailer>();
        trailer.Wheel_Colliders = wheels;
        trailer.Wheel_Transforms = meshes;
        trailer.centerOfMass = new Vector3(0f, 1.6f, zc - 0.6f);

        var joint = go.AddComponent<HingeJoint>();
        joint.ConnectedBody = tractor.GetComponent<Rigidbody>();
        joint.Anchor = new Vector3(0f, 1.2f, td.KingpinZ);
        joint.Axis = Vector3.UnitY;
        joint.UseLimits = true;
        joint.MinAngle = -95f;
        joint.MaxAngle = 95f;
        var suspension = go.AddComponent<EasySuspension>();
        suspension.naturalFrequency = d.Tuning.SpringFrequency;
        suspension.dampingRatio = d.Tuning.DampingRatio;
        return plate;
    }

    internal static GameObject Child(Transform parent, string name, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    private static void Render(GameObject parent, string name, Mesh mesh, Material material, bool shadows = true) =>
        Render(parent.Transform, name, mesh, material, shadows);

    internal static void Render(Transform parent, string name, Mesh mesh, Material material, bool shadows = true)
    {
        if (mesh.VertexCount == 0) return;
        var go = Child(parent, name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = shadows;
    }
}
