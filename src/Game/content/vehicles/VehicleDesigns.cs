using Station = BodyShell.Station;

/// <summary>The side profile of a car body: heights (y) and stations (z) of its lines, metres.</summary>
internal sealed record CarShape
{
    public float Bottom { get; init; } = 0.3f;
    public float NoseTop { get; init; } = 0.72f;
    public float BeltFront { get; init; } = 0.92f;
    public float BeltRear { get; init; } = 0.96f;
    public float TailTop { get; init; } = 0.92f;
    public float WindscreenBase { get; init; } = 0.75f;
    public float RoofFront { get; init; }
    public float RoofRear { get; init; } = -0.85f;
    public float RearBase { get; init; } = -1.45f;
    public float Roof { get; init; } = 1.42f;
    /// <summary>An open load bed from just behind the cab to the tail.</summary>
    public bool Bed { get; init; }
    public Color TrimColor { get; init; } = new(0.15f, 0.15f, 0.17f);
}

/// <summary>Every model's design: five cars, two buses, two trucks with trailers.</summary>
internal static class VehicleDesigns
{
    private const float CarWidth = 1.8f, CarLength = 4.3f;

    // Declared before the model lists, which read it while they are built.
    /// <summary>Heavy tyres slide with less grip than they roll with, so a locked rear axle stops a bus or a rig in 5 to 6 m from 20 km/h.</summary>
    private static readonly WheelFrictionCurve HeavyForward = new(0.2f, 1.1f, 0.6f, 0.62f, 1f);
    // A rig's unbraked trailer pushes on, so its tractor's tyres slide with a little more grip.
    private static readonly WheelFrictionCurve RigForward = new(0.2f, 1.1f, 0.6f, 0.8f, 1f);

    public static IReadOnlyList<VehicleDesign> Cars { get; } =
    [
        Car(0, "Hatchback", new Color(0.86f, 0.16f, 0.14f), new CarShape
        {
            NoseTop = 0.74f, BeltFront = 0.93f, BeltRear = 0.98f, TailTop = 0.98f,
            WindscreenBase = 0.85f, RoofFront = 0.12f, RoofRear = -1.55f, RearBase = -1.98f, Roof = 1.48f,
        }, mass: 1150f, topSpeed: 52f),
        Car(1, "Saloon", new Color(0.16f, 0.36f, 0.78f), new CarShape
        {
            WindscreenBase = 0.72f, RoofFront = -0.02f, RoofRear = -0.85f, RearBase = -1.5f, Roof = 1.42f,
        }, mass: 1300f, topSpeed: 55f),
        Car(2, "SUV", new Color(0.2f, 0.52f, 0.34f), new CarShape
        {
            Bottom = 0.42f, NoseTop = 0.9f, BeltFront = 1.08f, BeltRear = 1.12f, TailTop = 1.12f,
            WindscreenBase = 0.98f, RoofFront = 0.42f, RoofRear = -1.82f, RearBase = -2.02f, Roof = 1.78f,
        }, mass: 1650f, wheelRadius: 0.38f, comHeight: 0.55f, topSpeed: 55f),
        Car(3, "Coupe", new Color(0.98f, 0.74f, 0.1f), new CarShape
        {
            Bottom = 0.26f, NoseTop = 0.62f, BeltFront = 0.84f, BeltRear = 0.88f, TailTop = 0.87f,
            WindscreenBase = 0.52f, RoofFront = -0.22f, RoofRear = -0.78f, RearBase = -1.78f, Roof = 1.27f,
        }, mass: 1200f, wheelRadius: 0.32f, comHeight: 0.38f, topSpeed: 60f),
        Car(4, "Pickup", new Color(0.93f, 0.93f, 0.9f), new CarShape
        {
            Bottom = 0.42f, NoseTop = 0.92f, BeltFront = 1.06f, BeltRear = 1.06f, TailTop = 1.04f,
            WindscreenBase = 1.02f, RoofFront = 0.55f, RoofRear = -0.32f, RearBase = -0.4f, Roof = 1.74f, Bed = true,
            TrimColor = new Color(0.22f, 0.22f, 0.24f),
        }, mass: 1700f, wheelRadius: 0.38f, comHeight: 0.55f, topSpeed: 50f),
    ];

    public static IReadOnlyList<VehicleDesign> Buses { get; } =
    [
        Bus(0, "City bus", new Color(0.97f, 0.62f, 0.1f), new Color(0.2f, 0.2f, 0.22f), coach: false),
        Bus(1, "Coach", new Color(0.94f, 0.95f, 0.96f), new Color(0.12f, 0.36f, 0.72f), coach: true),
    ];

    public static IReadOnlyList<VehicleDesign> Trucks { get; } =
    [
        Truck(0, "Box truck", new Color(0.78f, 0.12f, 0.12f), new Color(0.93f, 0.93f, 0.9f), new Color(0.85f, 0.18f, 0.14f)),
        Truck(1, "Freight truck", new Color(0.15f, 0.42f, 0.75f), new Color(0.95f, 0.78f, 0.2f), new Color(0.15f, 0.3f, 0.6f)),
    ];

    /// <summary>
    /// The design a parked car of a layout's model is drawn with, the body's stretch and the whole car's scale: the
    /// player's own models for the cars, so every car is built alike (the hatchback a smaller car of 4.0 m), and a
    /// tall body stretched to the van's size for the van.
    /// </summary>
    public static (VehicleDesign Design, Vector3 Stretch, float Scale) Parked(string model) => model switch
    {
        "hatchback" => (Cars[0], Vector3.One, 4.0f / CarLength),
        "sedan" => (Cars[1], Vector3.One, 1f),
        "suv" => (Cars[2], Vector3.One, 1f),
        _ => (Van, new Vector3(2.0f / CarWidth, 1f, 5.3f / CarLength), 1f),
    };

    private static readonly VehicleDesign Van = Car(9, "Van", Color.White, new CarShape
    {
        Bottom = 0.4f, NoseTop = 0.95f, BeltFront = 1.12f, BeltRear = 1.16f, TailTop = 1.16f,
        WindscreenBase = 1.35f, RoofFront = 0.95f, RoofRear = -2.05f, RearBase = -2.1f, Roof = 2.15f,
    }, mass: 1900f, wheelRadius: 0.36f);

    /// <summary>Wheels only feel the ground under them, so a wall lower than the body would let them climb it: the tyres' front faces as a box from just above the ground up to the body.</summary>
    internal const float SkirtBottom = 0.14f;

    internal static (Vector3 Center, Vector3 Size) Skirt(float width, float length, float z, float top) =>
        (new Vector3(0f, (SkirtBottom + top) / 2f, z), new Vector3(width, top - SkirtBottom, length));

    // ---------------------------------------------------------------- cars

    /// <summary>Steering lock of every model of a class at a standstill, degrees: a car turns kerb to kerb in about 10 m, a bus in about 22 m, a rig sweeps about 25 m.</summary>
    public const float CarLock = 36f, BusLock = 29f, TruckLock = 21.5f;

    private static VehicleDesign Car(int index, string name, Color paint, CarShape s, float mass, float wheelRadius = 0.33f, float comHeight = 0.42f, float topSpeed = 55f)
    {
        float first = 0.62f * mass / 1250f * wheelRadius / 0.33f;
        return new VehicleDesign
        {
            Name = name, Type = VehicleType.Car, Index = index, PaintColor = paint,
            Width = CarWidth, Length = CarLength, Wheelbase = 2.25f, AxleCentre = 0.02f, Track = 1.56f,
            WheelRadius = wheelRadius,
            Body = p => CarBody(p, s),
            // Heavier models and bigger wheels get a shorter first gear, so every car pulls away alike; each gear
            // up gives less pull.
            Tuning = new Tuning
            {
                Mass = mass, CentreOfMass = new Vector3(0f, comHeight, 0.05f),
                GearRatio = [first, first * 0.85f, first * 0.7f, first * 0.6f, first * 0.5f],
                TopSpeedKmh = topSpeed, ReverseKmh = 18f, SteerLock = CarLock, ForceShift = 0.1f,
            },
            DriverEye = new Vector3(-0.36f, s.BeltFront + 0.27f, s.RoofFront - 0.55f),
            SteeringWheel = new Vector3(-0.36f, s.BeltFront + 0.03f, s.RoofFront + 0.1f),
            SteeringWheelRadius = 0.15f,
            HeadlightHeight = s.NoseTop - 0.02f,
            TailLightHeight = s.TailTop - 0.1f,
            Colliders =
            [
                (new Vector3(0f, (s.Bottom + s.BeltFront) / 2f, 0f), new Vector3(CarWidth, s.BeltFront - s.Bottom, CarLength)),
                (new Vector3(0f, (s.BeltFront + s.Roof) / 2f, (s.RoofFront + s.RoofRear) / 2f),
                    new Vector3(CarWidth - 0.3f, s.Roof - s.BeltFront, MathF.Max(0.6f, s.RoofFront - s.RoofRear))),
                Skirt(CarWidth, CarLength, 0f, s.Bottom),
            ],
            ChaseDistance = 8.5f, ChaseHeight = 3.6f, TopCameraHeight = 12f,
        };
    }

    private static void CarBody(BodyParts p, CarShape s)
    {
        float hw = CarWidth / 2f, hl = CarLength / 2f;
        float beltAt(float z) => z >= s.WindscreenBase ? s.BeltFront
            : z <= s.RearBase ? s.BeltRear
            : s.BeltRear + (s.BeltFront - s.BeltRear) * (z - s.RearBase) / (s.WindscreenBase - s.RearBase);

        p.Paint.Loft(
        [
            new Station(hl, s.Bottom + 0.1f, s.NoseTop, hw - 0.1f, hw - 0.16f, 0.07f),
            new Station(hl - 0.2f, s.Bottom, s.NoseTop + (s.BeltFront - s.NoseTop) * 0.45f, hw, hw - 0.05f, 0.09f),
            new Station(s.WindscreenBase, s.Bottom, s.BeltFront, hw, hw - 0.05f, 0.09f),
            new Station(s.RearBase, s.Bottom, s.BeltRear, hw, hw - 0.05f, 0.09f),
            new Station(-hl + 0.18f, s.Bottom, s.TailTop, hw, hw - 0.05f, 0.09f),
            new Station(-hl, s.Bottom + 0.08f, s.TailTop - 0.07f, hw - 0.07f, hw - 0.12f, 0.07f),
        ], Color.White);

        // Glasshouse: a wedge from the windscreen's foot to the roof and down to the rear screen's foot.
        float gw = hw - 0.09f, tw = hw - 0.27f;
        p.Glass.Loft(
        [
            new Station(s.WindscreenBase, beltAt(s.WindscreenBase) - 0.04f, beltAt(s.WindscreenBase) + 0.01f, gw, gw, 0.01f),
            new Station(s.RoofFront, beltAt(s.RoofFront) - 0.04f, s.Roof - 0.02f, gw, tw, 0.04f),
            new Station(s.RoofRear, beltAt(s.RoofRear) - 0.04f, s.Roof - 0.02f, gw, tw, 0.04f),
            new Station(s.RearBase, beltAt(s.RearBase) - 0.04f, beltAt(s.RearBase) + 0.01f, gw, gw, 0.01f),
        ], Color.White);
        p.Paint.Loft(
        [
            new Station(s.RoofFront + 0.04f, s.Roof - 0.05f, s.Roof + 0.03f, tw + 0.02f, tw - 0.04f, 0.03f),
            new Station(s.RoofRear - 0.04f, s.Roof - 0.05f, s.Roof + 0.03f, tw + 0.02f, tw - 0.04f, 0.03f),
        ], Color.White);
        // Pillars between the side windows.
        float midZ = (s.RoofFront + s.RoofRear) / 2f;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (gw + tw) / 2f;
            p.Paint.Loft(
            [
                new Station(midZ + 0.05f, beltAt(midZ) - 0.02f, s.Roof - 0.02f, 0.03f + (gw - tw) / 2f, 0.03f, 0.01f),
                new Station(midZ - 0.05f, beltAt(midZ) - 0.02f, s.Roof - 0.02f, 0.03f + (gw - tw) / 2f, 0.03f, 0.01f),
            ], Color.White, new Vector3(x, 0f, 0f));
        }

        var trim = s.TrimColor;
        var t = p.Trim;
        t.BevelledBox(new Vector3(CarWidth + 0.04f, 0.2f, 0.22f), 0.06f, trim, new Vector3(0f, s.Bottom + 0.1f, hl - 0.1f));
        t.BevelledBox(new Vector3(CarWidth + 0.04f, 0.2f, 0.22f), 0.06f, trim, new Vector3(0f, s.Bottom + 0.1f, -hl + 0.1f));
        t.Box(new Vector3(0.7f, 0.12f, 0.04f), new Color(0.08f, 0.08f, 0.09f), new Vector3(0f, s.NoseTop - 0.12f, hl + 0.005f));
        p.Plates.Add(PlateSpot.Front(new Vector3(0f, s.Bottom + 0.12f, hl + 0.02f), new Vector2(0.46f, 0.11f)));
        p.Plates.Add(PlateSpot.Back(new Vector3(0f, s.Bottom + 0.12f, -hl - 0.02f), new Vector2(0.46f, 0.11f)));
        foreach (float side in new[] { -1f, 1f })
        {
            t.BevelledBox(new Vector3(0.06f, 0.1f, 2.1f), 0.03f, trim, new Vector3(side * (hw + 0.01f), s.Bottom + 0.05f, 0f));
            t.BevelledBox(new Vector3(0.14f, 0.09f, 0.16f), 0.03f, trim, new Vector3(side * (hw + 0.06f), beltAt(s.WindscreenBase) + 0.04f, s.WindscreenBase - 0.2f));
        }
        if (s.Bed)
        {
            // An open load bed: a dark floor just under the walls' top edge and a tailgate line.
            float bedLen = s.RearBase + hl - 0.2f;
            t.Box(new Vector3(CarWidth - 0.18f, 0.02f, bedLen), new Color(0.2f, 0.2f, 0.21f), new Vector3(0f, s.BeltRear + 0.001f, s.RearBase - bedLen / 2f - 0.04f));
            t.Box(new Vector3(CarWidth - 0.1f, 0.05f, 0.05f), trim, new Vector3(0f, s.BeltRear - 0.02f, s.RearBase - 0.02f));
        }

        var dash = new Color(0.14f, 0.14f, 0.16f);
        var seat = new Color(0.28f, 0.26f, 0.25f);
        p.Interior.BevelledBox(new Vector3(CarWidth - 0.24f, 0.1f, 0.3f), 0.04f, dash, new Vector3(0f, beltAt(s.WindscreenBase), s.RoofFront + 0.34f));
        foreach (float x in new[] { -0.38f, 0.38f })
        {
            p.Interior.BevelledBox(new Vector3(0.48f, 0.55f, 0.14f), 0.05f, seat, new Vector3(x, beltAt(s.RoofFront) + 0.08f, s.RoofFront - 0.72f));
        }
    }

    // ---------------------------------------------------------------- buses


    private static VehicleDesign Bus(int index, string name, Color paint, Color accent, bool coach)
    {
        const float w = 2.5f, l = 11f;
        float hw = w / 2f, hl = l / 2f;
        float bottom = 0.42f, belt = coach ? 1.55f : 1.2f, roof = coach ? 3.25f : 2.95f;
        return new VehicleDesign
        {
            Name = name, Type = VehicleType.Bus, Index = index, PaintColor = paint,
            Width = w, Length = l, Wheelbase = 4.6f, AxleCentre = 0.6f, Track = 2.05f,
            WheelRadius = 0.5f, WheelWidth = 0.3f,
            Body = p =>
            {
                p.Paint.Loft(
                [
                    new Station(hl, bottom + 0.05f, roof - 0.15f, hw - 0.04f, hw - 0.12f, 0.12f),
                    new Station(hl - 0.15f, bottom, roof, hw, hw - 0.05f, 0.16f),
                    new Station(-hl + 0.15f, bottom, roof, hw, hw - 0.05f, 0.16f),
                    new Station(-hl, bottom + 0.05f, roof - 0.1f, hw - 0.04f, hw - 0.1f, 0.12f),
                ], Color.White);
                float top = roof - 0.3f;
                // Window band proud of the sides, the windscreen across the front, the rear window.
                p.Glass.Loft(
                [
                    new Station(hl - 0.3f, belt, top, hw + 0.015f, hw - 0.02f, 0.02f),
                    new Station(-hl + 0.4f, belt, top, hw + 0.015f, hw - 0.02f, 0.02f),
                ], Color.White);
                p.Glass.Loft(
                [
                    new Station(hl + 0.02f, belt - (coach ? 0.25f : 0.45f), roof - 0.25f, hw - 0.16f, hw - 0.22f, 0.02f),
                    new Station(hl - 0.06f, belt - (coach ? 0.25f : 0.45f), roof - 0.25f, hw - 0.16f, hw - 0.22f, 0.02f),
                ], Color.White);
                p.Glass.Loft(
                [
                    new Station(-hl + 0.06f, belt + 0.25f, roof - 0.35f, hw - 0.3f, hw - 0.32f, 0.02f),
                    new Station(-hl - 0.02f, belt + 0.25f, roof - 0.35f, hw - 0.3f, hw - 0.32f, 0.02f),
                ], Color.White);
                var dark = new Color(0.13f, 0.13f, 0.15f);
                // Pillars between the windows, a stripe, bumpers, doors on the kerb side.
                for (float z = hl - 1.6f; z > -hl + 0.6f; z -= coach ? 1.35f : 1.55f)
                    foreach (float side in new[] { -1f, 1f })
                        // In the paint, so a repainted bus keeps its pillars in the body's colour.
                        p.Paint.Loft(
                        [
                            new Station(z + 0.05f, belt, top, 0.025f, 0.025f, 0.005f),
                            new Station(z - 0.05f, belt, top, 0.025f, 0.025f, 0.005f),
                        ], Color.White, new Vector3(side * (hw + 0.02f), 0f, 0f));
                foreach (float side in new[] { -1f, 1f })
                    p.Trim.Box(new Vector3(0.02f, 0.16f, l - 0.4f), accent, new Vector3(side * (hw + 0.005f), belt - 0.16f, 0f));
                p.Trim.BevelledBox(new Vector3(w + 0.04f, 0.3f, 0.25f), 0.07f, dark, new Vector3(0f, bottom + 0.12f, hl - 0.08f));
                p.Trim.BevelledBox(new Vector3(w + 0.04f, 0.3f, 0.25f), 0.07f, dark, new Vector3(0f, bottom + 0.12f, -hl + 0.08f));
                p.Trim.Box(new Vector3(0.02f, roof - bottom - 0.55f, 1.1f), dark, new Vector3(hw + 0.01f, (bottom + roof - 0.45f) / 2f + 0.05f, hl - 1.05f));
                if (!coach) p.Trim.Box(new Vector3(0.02f, roof - bottom - 0.55f, 1.1f), dark, new Vector3(hw + 0.01f, (bottom + roof - 0.45f) / 2f + 0.05f, 0.2f));
                else
                    for (int k = 0; k < 3; k++)
                        p.Trim.Box(new Vector3(0.02f, 0.6f, 1.4f), new Color(0.7f, 0.72f, 0.75f), new Vector3(hw + 0.01f, bottom + 0.45f, 1.6f - k * 1.9f));
                p.Trim.Box(new Vector3(1.6f, 0.28f, 0.03f), new Color(0.05f, 0.05f, 0.05f), new Vector3(0f, roof - 0.18f, hl + 0.01f));
                p.Plates.Add(PlateSpot.Front(new Vector3(0f, bottom + 0.14f, hl + 0.06f), new Vector2(0.52f, 0.12f)));
                p.Plates.Add(PlateSpot.Back(new Vector3(0f, bottom + 0.14f, -hl - 0.06f), new Vector2(0.52f, 0.12f)));
                Cab(p, hw, hl - 0.06f, belt - (coach ? 0.25f : 0.45f), roof - 0.25f, belt, belt - 0.05f, hl - 2.4f, bottom + 0.2f, -0.72f, dark);
                for (float z = hl - 2.2f; z > -hl + 1f; z -= 0.9f)
                    foreach (float x in new[] { -0.7f, 0.7f })
                        p.Interior.BevelledBox(new Vector3(0.85f, 0.5f, 0.12f), 0.04f, accent, new Vector3(x, belt + 0.05f, z));
            },
            Tuning = new Tuning
            {
                Mass = 3200f, CentreOfMass = new Vector3(0f, 0.95f, 0.6f), GearRatio = [1.6f, 1.35f, 1.1f, 0.95f, 0.8f],
                SpringFrequency = 8f, WheelMass = 60f, SteerHelper = 0.5f, SlipLimit = 0.3f,
                TopSpeedKmh = 40f, ReverseKmh = 11f, SteerLock = BusLock, ForceShift = 0.45f, Forward = HeavyForward,
                ShellRollPerG = 0f, // a tall body on soft springs leans enough by itself
            },
            DriverEye = new Vector3(-0.72f, belt + 0.75f, hl - 1.2f),
            SteeringWheel = new Vector3(-0.72f, belt + 0.3f, hl - 0.75f),
            SteeringWheelRadius = 0.24f,
            HeadlightHeight = bottom + 0.42f,
            TailLightHeight = bottom + 0.55f,
            LampSpread = 0.78f,
            Colliders =
            [
                (new Vector3(0f, (bottom + roof) / 2f, 0f), new Vector3(w, roof - bottom, l)),
                Skirt(w, l, 0f, bottom),
            ],
            ChaseDistance = 15f, ChaseHeight = 6.5f, TopCameraHeight = 20f, ClearGlass = true,
        };
    }

    /// <summary>
    /// The driver's cab of a bus or a truck as the dashboard camera sees it: dashboard and instrument binnacle under
    /// the windscreen, a wall below it, the pillars and header round the screen, side panels below the windows,
    /// side glass that shows from inside, and mirrors on arms. <paramref name="screen"/> is the windscreen's inner
    /// face along z, <paramref name="sill"/> and <paramref name="head"/> its bottom and top, <paramref name="belt"/>
    /// the side windows' bottom, <paramref name="dash"/> the dashboard's top (a bus's screen reaches lower),
    /// <paramref name="back"/> where the side glass ends.
    /// </summary>
    private static void Cab(BodyParts p, float hw, float screen, float sill, float head, float belt, float dash, float back, float floor, float eyeX, Color dark)
    {
        var panel = new Color(0.3f, 0.31f, 0.33f);
        var i = p.Interior;
        i.Box(new Vector3(2f * hw - 0.1f, sill - floor, 0.05f), panel, new Vector3(0f, (sill + floor) / 2f, screen - 0.05f));
        // Dashboard across the cab at the screen's foot (or higher, over a low screen), binnacle before the driver.
        float depth = dash > sill + 0.1f ? 0.5f : 0.6f, dz = dash > sill + 0.1f ? screen - 0.55f : screen - 0.32f;
        i.BevelledBox(new Vector3(2f * hw - 0.14f, MathF.Max(0.16f, dash - sill + 0.1f), depth), 0.05f, dark, new Vector3(0f, dash - MathF.Max(0.16f, dash - sill + 0.1f) / 2f + 0.02f, dz));
        i.BevelledBox(new Vector3(0.62f, 0.16f, 0.26f), 0.05f, dark, new Vector3(eyeX, dash + 0.07f, dz - depth / 2f));
        i.Box(new Vector3(0.5f, 0.02f, 0.12f), new Color(0.08f, 0.1f, 0.12f), new Vector3(eyeX, dash + 0.155f, dz - depth / 2f), new Vector3(-25f, 0f, 0f));
        foreach (float side in new[] { -1f, 1f })
        {
            i.Box(new Vector3(0.04f, belt - floor, screen - back), panel, new Vector3(side * (hw - 0.08f), (belt + floor) / 2f, (screen + back) / 2f));
            p.Trim.Box(new Vector3(0.1f, head - sill + 0.12f, 0.12f), dark, new Vector3(side * (hw - 0.07f), (sill + head) / 2f, screen - 0.02f));
            p.Glass.Loft(
            [
                new Station(screen - 0.1f, belt, head, 0.006f, 0.006f, 0.003f),
                new Station(back, belt, head, 0.006f, 0.006f, 0.003f),
            ], Color.White, new Vector3(side * (hw - 0.04f), 0f, 0f));
            // Mirror on an arm ahead of the screen, its glass facing the driver.
            float mx = side * (hw + 0.34f), my = head - 0.45f, mz = screen + 0.28f;
            p.Trim.Box(new Vector3(0.36f, 0.04f, 0.04f), dark, new Vector3(side * (hw + 0.16f), head - 0.12f, screen + 0.1f), new Vector3(0f, side * 30f, 0f));
            p.Trim.Box(new Vector3(0.04f, 0.3f, 0.04f), dark, new Vector3(mx, head - 0.22f, mz));
            p.Trim.BevelledBox(new Vector3(0.26f, 0.4f, 0.07f), 0.03f, dark, new Vector3(mx, my, mz));
            p.Chrome.Box(new Vector3(0.21f, 0.34f, 0.01f), new Color(0.7f, 0.78f, 0.85f), new Vector3(mx, my, mz - 0.04f));
            p.Mirrors.Add(new Vector3(mx, my, mz - 0.04f));
        }
        p.Trim.Box(new Vector3(2f * hw - 0.1f, 0.2f, 0.16f), panel, new Vector3(0f, head + 0.06f, screen - 0.06f));
    }

    // ---------------------------------------------------------------- trucks

    private static VehicleDesign Truck(int index, string name, Color cab, Color box, Color stripe)
    {
        const float w = 2.5f, l = 12.5f;
        float hw = w / 2f, hl = l / 2f;
        float cabBack = hl - 2.2f, cabBottom = 0.95f, cabTop = 3.15f;
        return new VehicleDesign
        {
            Name = name, Type = VehicleType.Truck, Index = index, PaintColor = cab,
            Width = w, Length = l, Wheelbase = 3.8f, AxleCentre = hl - 1.3f - 1.9f, Track = 2.0f,
            WheelRadius = 0.5f, WheelWidth = 0.3f,
            Body = p =>
            {
                p.Paint.Loft(
                [
                    new Station(hl, cabBottom + 0.05f, cabTop - 0.1f, hw - 0.05f, hw - 0.12f, 0.12f),
                    new Station(hl - 0.15f, cabBottom, cabTop, hw, hw - 0.06f, 0.15f),
                    new Station(cabBack, cabBottom, cabTop, hw, hw - 0.06f, 0.15f),
                ], Color.White);
                // Roof fairing up to the trailer's height.
                p.Paint.Loft(
                [
                    new Station(hl - 0.5f, cabTop - 0.02f, cabTop + 0.05f, hw - 0.15f, hw - 0.3f, 0.03f),
                    new Station(cabBack + 0.1f, cabTop - 0.02f, 3.85f, hw - 0.1f, hw - 0.14f, 0.05f),
                ], Color.White);
                p.Glass.Loft(
                [
                    new Station(hl + 0.02f, 1.95f, cabTop - 0.25f, hw - 0.15f, hw - 0.2f, 0.02f),
                    new Station(hl - 0.08f, 1.95f, cabTop - 0.25f, hw - 0.15f, hw - 0.2f, 0.02f),
                ], Color.White);
                p.Glass.Loft(
                [
                    new Station(hl - 0.35f, 1.95f, cabTop - 0.3f, hw + 0.015f, hw + 0.015f, 0.02f),
                    new Station(hl - 1.2f, 1.95f, cabTop - 0.3f, hw + 0.015f, hw + 0.015f, 0.02f),
                ], Color.White);
                var dark = new Color(0.14f, 0.14f, 0.16f);
                var steel = new Color(0.55f, 0.57f, 0.6f);
                p.Trim.Box(new Vector3(1.0f, 0.32f, cabBack - 0.25f), dark, new Vector3(0f, 0.92f, (cabBack + 0.25f) / 2f));
                p.Trim.BevelledBox(new Vector3(w + 0.04f, 0.42f, 0.28f), 0.07f, dark, new Vector3(0f, 0.62f, hl - 0.1f));
                p.Trim.Box(new Vector3(1.4f, 0.5f, 0.04f), new Color(0.08f, 0.08f, 0.09f), new Vector3(0f, 1.35f, hl + 0.005f));
                // The front plate only: the rear one hangs on the trailer's tail.
                p.Plates.Add(PlateSpot.Front(new Vector3(0f, 0.62f, hl + 0.16f), new Vector2(0.52f, 0.12f)));
                p.Trim.Box(new Vector3(1.9f, 0.12f, 1.6f), dark, new Vector3(0f, 1.14f, 1.45f));
                foreach (float side in new[] { -1f, 1f })
                {
                    p.Chrome.Cylinder(0.28f, 1.1f, 12, steel, Axis.Z, new Vector3(side * 0.85f, 0.75f, cabBack - 0.9f));
                    p.Trim.BevelledBox(new Vector3(0.45f, 0.1f, 1.3f), 0.03f, dark, new Vector3(side * 1.0f, 1.12f, 1.45f - 0.3f));
                    p.Chrome.Cylinder(0.07f, 1.4f, 8, steel, Axis.Y, new Vector3(side * 0.95f, 3.6f, cabBack - 0.05f));
                    p.Trim.Box(new Vector3(0.02f, 0.2f, 0.8f), stripe, new Vector3(side * (hw + 0.005f), 1.25f, hl - 1.1f));
                }
                Cab(p, hw, hl - 0.08f, 1.95f, cabTop - 0.25f, 1.95f, 1.9f, hl - 1.25f, cabBottom + 0.1f, -0.6f, dark);
                p.Interior.BevelledBox(new Vector3(0.6f, 0.7f, 0.15f), 0.05f, new Color(0.3f, 0.28f, 0.27f), new Vector3(-0.6f, 1.9f, hl - 1.6f));
            },
            Tuning = new Tuning
            {
                Mass = 2600f, CentreOfMass = new Vector3(0f, 0.9f, hl - 3.0f), GearRatio = [1.9f, 1.6f, 1.3f, 1.1f, 0.95f],
                SpringFrequency = 8f, WheelMass = 60f, SteerHelper = 0.5f, SlipLimit = 0.3f,
                TopSpeedKmh = 40f, ReverseKmh = 11f, SteerLock = TruckLock, ForceShift = 0.45f, Forward = RigForward,
                ShellRollPerG = 0f, ShellPitchPerG = 2f, // the rig's short, soft cab pitches more by itself
            },
            DriverEye = new Vector3(-0.6f, 2.45f, hl - 1.0f),
            SteeringWheel = new Vector3(-0.6f, 2.0f, hl - 0.6f),
            SteeringWheelRadius = 0.24f,
            HeadlightHeight = 0.72f,
            TailLightHeight = 0.95f,
            LampSpread = 0.78f,
            Colliders =
            [
                (new Vector3(0f, (cabBottom + cabTop) / 2f - 0.2f, (hl + cabBack) / 2f), new Vector3(w, cabTop - cabBottom + 0.4f, hl - cabBack)),
                (new Vector3(0f, 0.85f, (cabBack + 0.25f) / 2f), new Vector3(w - 0.2f, 0.5f, cabBack - 0.25f)),
                Skirt(w, hl - cabBack, (hl + cabBack) / 2f, cabBottom - 0.2f),
            ],
            ChaseDistance = 18f, ChaseHeight = 7f, TopCameraHeight = 24f, ClearGlass = true,
            Trailer = new TrailerDesign
            {
                Front = hl - 4.5f, Back = -hl, AxleZ = -hl + 1.35f, KingpinZ = 1.45f, Mass = 1500f, Color = box, Stripe = stripe,
            },
        };
    }
}
