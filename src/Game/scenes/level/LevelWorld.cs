/*
 * Turns level descriptions into scene objects. Surroundings sets up sky, sun and scenery once for
 * the shown layout, while Layout builds a single level under its own root: lot first, then the
 * bay, then obstacles and parked cars. The bay step wires its trigger boxes to the parking manager
 * and hands back the glowing marking's renderer, which travels out with the root in the returned
 * record. Visible pieces go through the kit, whereas colliders and behaviours are added here to
 * the object that holds the piece. Nothing is kept between calls, so two layouts share only what
 * the kit and the vehicle helpers supply.
 */
namespace Game.Scenes;

/// <summary>What a level scene is made of in 3D: the surroundings shared by every layout, and each layout.</summary>
internal static class LevelWorld
{
    /// <summary>
    /// Root holds every object Layout makes, so the level can be handled as one; Marking is the
    /// renderer whose material carries the bay's glow colour.
    /// </summary>
    public sealed record BuiltLayout(GameObject Root, MeshRenderer Marking);

    private static readonly Color LineWhite = new(0.95f, 0.95f, 0.92f);
    private static readonly Color BayYellow = new(1f, 0.82f, 0.15f);
    private static readonly Color BayFill = new(0.6f, 0.62f, 0.64f);

    /// <summary>Sun or moon, sky and fog, and the place around the shown layout: ground, streets, buildings, seafront, lamps, ambience.</summary>
    public static LevelPlace Surroundings(LevelKit kit, bool night, LevelLayout? shown, VehicleType type)
    {
        OutdoorSky.Apply(night, fogStart: 80f, fogEnd: 380f);
        // The night sun sits lower, at 20 degrees against 52, and both of its strength values
        // drop, so the same call serves as moonlight.
        OutdoorSky.AddSun(night, night ? Quat.Euler(20f, 150f, 0f) : Quat.Euler(52f, 140f, 0f), night ? 0.28f : 1.0f, night ? 0.55f : 0.8f);
        return LevelScenery.Build(kit, shown, type, night);
    }


    /// <summary>One level: its lot, bay (volumes, lines, marking, target point, arrow marker), obstacles, parked cars and lamps.</summary>
    public static BuiltLayout Layout(LevelKit kit, LevelLayout layout, _ParkingManager manager, Transform parent, bool night)
    {
        var root = new GameObject($"Level{layout.Index}");
        root.Transform.SetParent(parent, false);
        var t = root.Transform;

        Lot(kit, layout, t);
        var marking = Bay(kit, layout, manager, t);
        // The index goes into the object's name, which keeps two obstacles of the same kind
        // distinguishable.
        for (int i = 0; i < layout.Obstacles.Count; i++) Obstacle(kit, layout.Obstacles[i], t, i);
        for (int i = 0; i < layout.ParkedCars.Count; i++) ParkedCar(kit, layout.ParkedCars[i], t, i);
        return new BuiltLayout(root, marking);
    }

    private static void Lot(LevelKit kit, LevelLayout layout, Transform parent)
    {
        // Ground is a 2D size: its Y is the lot's length along the world's Z axis, and the lot is
        // centred on its parent's origin.
        float w = layout.Ground.X, l = layout.Ground.Y;
        // Tiles, so that each piece is lit only by the lamps near it.
        int nx = Math.Max(1, (int)MathF.Ceiling(w / 20f)), nz = Math.Max(1, (int)MathF.Ceiling(l / 20f));
        // One mesh serves every tile. Rounding up keeps a tile at 20 units or less: a width of 50
        // gives 3 tiles of about 16.67. The minimum of one tile keeps these divisions valid for a
        // zero-sized lot.
        var tile = new MeshBuilder().Box(new Vector3(w / nx, 0.06f, l / nz), new Color(0.28f, 0.3f, 0.33f)).ToMesh("Asphalt");
        // Tile centres sit half a tile in from the edge: with width 50 and 3 tiles, x runs -16.67,
        // 0, 16.67. Each tile is 0.06 thick and centred at -0.025, so its top lies at 0.005.
        for (int x = 0; x < nx; x++)
            for (int z = 0; z < nz; z++)
                kit.Place("Asphalt", tile, kit.Asphalt, new Vector3(-w / 2 + (x + 0.5f) * w / nx, -0.025f, -l / 2 + (z + 0.5f) * l / nz), 0f, parent, castShadows: false);

        var lines = new MeshBuilder();
        // At this height the 0.01 thick stripes top out at 0.013, clear of the asphalt's 0.005.
        // Lowering them to the same level would make the two surfaces flicker.
        const float y = 0.008f, lw = 0.18f;
        lines.Box(new Vector3(w - 1f, 0.01f, lw), LineWhite, new Vector3(0, y, l / 2 - 0.6f));
        lines.Box(new Vector3(w - 1f, 0.01f, lw), LineWhite, new Vector3(0, y, -l / 2 + 0.6f));
        lines.Box(new Vector3(lw, 0.01f, l - 1f), LineWhite, new Vector3(w / 2 - 0.6f, y, 0));
        lines.Box(new Vector3(lw, 0.01f, l - 1f), LineWhite, new Vector3(-w / 2 + 0.6f, y, 0));
        kit.Place("LotLines", lines.ToMesh("LotLines"), kit.Paint, Vector3.Zero, 0f, parent, castShadows: false);

        // A low kerb frames the lot.
        var kerb = new MeshBuilder();
        var c = new Color(0.8f, 0.8f, 0.77f);
        // The two end kerbs are 0.6 longer than the lot is wide, which fills the corners; the side
        // kerbs are exactly the lot's length and butt against them.
        kerb.BevelledBox(new Vector3(w + 0.6f, 0.16f, 0.3f), 0.05f, c, new Vector3(0, 0.06f, l / 2 + 0.15f));
        kerb.BevelledBox(new Vector3(w + 0.6f, 0.16f, 0.3f), 0.05f, c, new Vector3(0, 0.06f, -l / 2 - 0.15f));
        kerb.BevelledBox(new Vector3(0.3f, 0.16f, l), 0.05f, c, new Vector3(w / 2 + 0.15f, 0.06f, 0));
        kerb.BevelledBox(new Vector3(0.3f, 0.16f, l), 0.05f, c, new Vector3(-w / 2 - 0.15f, 0.06f, 0));
        kit.Place("LotKerb", kerb.ToMesh("LotKerb"), kit.Demo.Props, Vector3.Zero, 0f, parent);
    }

    private static MeshRenderer Bay(LevelKit kit, LevelLayout layout, _ParkingManager manager, Transform parent)
    {
        var v = layout.Volumes();
        var bay = new GameObject("Bay");
        bay.Transform.SetParent(parent, false);

        // Corner numbers given to the manager start at 1, and follow the order of the Corners
        // array, so reordering that array renumbers the triggers.
        for (int i = 0; i < v.Corners.Length; i++)
        {
            var corner = Volume(bay.Transform, $"Corner{i + 1}", v.Corners[i]);
            var trigger = corner.AddComponent<ParkingTrigger>();
            trigger.tNum = i + 1;
            trigger.tManager = manager;
        }
        foreach (var (box, type) in new[] { (v.Front, TriggerType.Front), (v.Back, TriggerType.Back) })
        {
            var end = Volume(bay.Transform, type.ToString(), box);
            var trigger = end.AddComponent<TriggerFrontBack>();
            trigger.manager = manager;
            trigger.triggerType = type;
        }

        var lines = new MeshBuilder();
        // Only the footprint and yaw come from the layout; thickness and height are fixed here so
        // that the lines top out at 0.016, above both asphalt and fill.
        foreach (var line in v.Marking)
            lines.Box(new Vector3(line.Size.X, 0.012f, line.Size.Z), BayYellow, new Vector3(line.Center.X, 0.01f, line.Center.Z), new Vector3(0, line.Yaw, 0));
        kit.Place("BayLines", lines.ToMesh("BayLines"), kit.Paint, Vector3.Zero, 0f, bay.Transform, castShadows: false);

        // The bay's paint: a light fill inside the lines, lit like the ground so headlights and lamps reach it.
        var b = layout.Bay;
        var fill = new MeshBuilder().Box(new Vector3(b.Width, 0.01f, b.Length), BayFill).ToMesh("BayFill");
        kit.Place("BayFill", fill, kit.Paint, new Vector3(b.Position.X, b.Position.Y + 0.007f, b.Position.Z), b.Yaw, bay.Transform, castShadows: false);
        // The marking the manager colours, a glow laid over the fill: it adds its colour, so the manager's black
        // while waiting leaves the paint as it is and its green lights the bay up once parked.
        var pad = new MeshBuilder().Box(new Vector3(b.Width - 0.1f, 0.002f, b.Length - 0.1f), Color.White).ToMesh("BayPad");
        // A new material for each bay, so recolouring one marking leaves other layouts alone. It
        // starts in the manager's waiting colour.
        var glow = new Material(Shader.Find("Particles/Additive")!) { Name = "Bay marking", Color = _ParkingManager.WaitingColor };
        glow.SetFloat("_Intensity", kit.Night ? 0.38f : 0.5f);
        // The pad spans 0.021 to 0.023 above the bay's position, over the fill's top at 0.012, and
        // is 0.05 short of the bay on each side.
        var marking = kit.Place("BayMarking", pad, glow,
            new Vector3(b.Position.X, b.Position.Y + 0.022f, b.Position.Z), b.Yaw, bay.Transform, castShadows: false);

        var target = new GameObject("ParkPlace") { Tag = Tags.ParkPlace };
        target.Transform.SetParent(bay.Transform, false);
        target.Transform.Position = v.ParkPlace;

        var arrowSpot = new GameObject("ArrowSpot");
        arrowSpot.Transform.SetParent(bay.Transform, false);
        arrowSpot.Transform.SetPositionAndRotation(v.ArrowPosition, Quat.Euler(0, v.ArrowYaw, 0));
        arrowSpot.AddComponent<parkingArrow>();
        return marking;
    }

    /// <summary>
    /// Makes an invisible box that reports overlaps instead of blocking. The yaw is on the object,
    /// so the collider's size stays in the box's own axes.
    /// </summary>
    private static GameObject Volume(Transform parent, string name, LayoutBox box)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(box.Center, Quat.Euler(0, box.Yaw, 0));
        var c = go.AddComponent<BoxCollider>();
        c.Size = box.Size;
        c.IsTrigger = true;
        return go;
    }

    private static void Obstacle(LevelKit kit, LayoutObstacle o, Transform parent, int index)
    {
        var go = new GameObject($"{o.Kind}{index}");
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(o.Position, Quat.Euler(0, o.Yaw, 0));
        var s = o.Size;
        Mesh mesh;
        var scale = Vector3.One;
        // The divisors bring a shared mesh to the requested size: a cone 0.88 wide gets 0.88 /
        // 0.44 = 2. If such a mesh changes its dimensions, its divisor must follow. Walls and
        // kerbs are built at full size and keep scale one, and any kind not listed becomes a kerb.
        switch (o.Kind)
        {
            case ObstacleKind.Cone: mesh = kit.Demo.ConeMesh; scale = new Vector3(s.X / 0.44f, s.Y / 0.75f, s.Z / 0.44f); break;
            case ObstacleKind.Bollard: mesh = kit.Demo.BollardMesh; scale = new Vector3(s.X / 0.21f, s.Y / 1.0f, s.Z / 0.21f); break;
            case ObstacleKind.Barrier: mesh = kit.BarrierMesh; scale = new Vector3(s.X, s.Y / 0.87f, s.Z); break;
            case ObstacleKind.Pillar: mesh = kit.PillarMesh; scale = s; break;
            case ObstacleKind.Wall: mesh = WallMesh(s); break;
            default: mesh = KerbMesh(s); break;
        }
        var look = kit.Place("Look", mesh, kit.Demo.Props, Vector3.Zero, 0f, go.Transform);
        // Only the child is scaled. Scaling the parent would also stretch the collider, which
        // already has the real size.
        look.Transform.LocalScale = scale;
        var box = go.AddComponent<BoxCollider>();
        box.Size = s;
        // The obstacle's origin is at its base, so the box is raised by half its height.
        box.Center = new Vector3(0, s.Y / 2, 0);
        go.AddComponent<CollisionItem>();
    }

    private static Mesh WallMesh(Vector3 s)
    {
        var b = new MeshBuilder();
        b.BevelledBox(s, 0.05f, new Color(0.78f, 0.74f, 0.68f), new Vector3(0, s.Y / 2, 0));
        // The cap overhangs by 0.03 on each side and rises 0.03 above the given height, so it
        // reaches slightly beyond the collider.
        b.BevelledBox(new Vector3(s.X + 0.06f, 0.1f, s.Z + 0.06f), 0.03f, new Color(0.62f, 0.6f, 0.56f), new Vector3(0, s.Y - 0.02f, 0));
        return b.ToMesh("Wall");
    }

    /// <summary>Red and white blocks along the kerb's length (its longer side).</summary>
    private static Mesh KerbMesh(Vector3 s)
    {
        var b = new MeshBuilder();
        bool alongX = s.X >= s.Z;
        float length = alongX ? s.X : s.Z;
        // Blocks are about one unit long: a 2.4 kerb gives 2 blocks of 1.2, centred at -0.6 and
        // 0.6. A length of 0.3 rounds to zero, so the minimum keeps one block.
        int n = Math.Max(1, (int)MathF.Round(length));
        for (int i = 0; i < n; i++)
        {
            float at = -length / 2 + (i + 0.5f) * length / n;
            // Each block is drawn 0.02 short, leaving a thin joint between neighbours; the
            // collider still spans the whole length.
            var size = alongX ? new Vector3(length / n - 0.02f, s.Y, s.Z) : new Vector3(s.X, s.Y, length / n - 0.02f);
            var centre = alongX ? new Vector3(at, s.Y / 2, 0) : new Vector3(0, s.Y / 2, at);
            b.BevelledBox(size, 0.03f, i % 2 == 0 ? new Color(0.85f, 0.18f, 0.15f) : new Color(0.94f, 0.94f, 0.92f), centre);
        }
        return b.ToMesh("Kerb");
    }

    private static void ParkedCar(LevelKit kit, ParkedVehicle car, Transform parent, int index)
    {
        var go = new GameObject($"Parked{car.Model}{index}");
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(car.Position, Quat.Euler(0, car.Yaw, 0));
        var s = car.Size;
        var paint = kit.Demo.Paint(car.Color);
        // These two models share one body mesh per type, stretched on each axis to the layout's
        // size. Other models ignore that size for their look and use it only for the collider
        // below.
        if (car.Model is "bus" or "lorry")
        {
            var type = car.Model == "bus" ? VehicleType.Bus : VehicleType.Truck;
            var size = VehicleSize.Of(type);
            var look = kit.Place("Look", PlaceholderLooks.Body(type), kit.Demo.Props, Vector3.Zero, 0f, go.Transform);
            look.Transform.LocalScale = new Vector3(s.X / size.Width, s.Y / 3.3f, s.Z / size.Length);
            // Replaces the props material passed to Place, so the whole body takes the car's
            // colour.
            look.SharedMaterial = paint;
        }
        else
        {
            // The player's own models at their own size, so a parked car never looks bigger than the player's.
            var (design, stretch, scale) = VehicleDesigns.Parked(car.Model);
            var meshes = VehicleFactory.Parked(design, stretch);
            var look = new GameObject("Look");
            look.Transform.SetParent(go.Transform, false);
            look.Transform.LocalScale = new Vector3(scale);
            // Body, trim and glass are separate meshes so that only the body takes this car's
            // colour.
            kit.Place("Body", meshes.Paint, paint, Vector3.Zero, 0f, look.Transform);
            kit.Place("Trim", meshes.Rest, VehicleMaterials.Trim, Vector3.Zero, 0f, look.Transform);
            kit.Place("Glass", meshes.Glass, VehicleMaterials.Glass, Vector3.Zero, 0f, look.Transform, castShadows: false);
        }
        var box = go.AddComponent<BoxCollider>();
        box.Size = s;
        box.Center = new Vector3(0, s.Y / 2, 0);

        var lights = new List<Light>();
        // One light beyond each end: a car 4.4 long gets them at z 2.4 and -2.4, outside the body.
        foreach (float z in new[] { s.Z / 2 + 0.2f, -s.Z / 2 - 0.2f })
        {
            var l = new GameObject("AlarmLight").AddComponent<Light>();
            l.Transform.SetParent(go.Transform, false);
            l.Transform.LocalPosition = new Vector3(0, 0.8f, z);
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.55f, 0.08f);
            l.Range = 5f;
            l.Intensity = 2.2f;
            // Lights start off and are handed to the collision sensor below.
            l.Enabled = false;
            lights.Add(l);
        }
        var alarm = go.AddComponent<AudioSource>();
        alarm.Clip = LevelSounds.CarAlarm;
        // Fully positional sound, so the alarm is heard from the car and fades beyond the minimum
        // distance.
        alarm.SpatialBlend = 1f;
        alarm.MinDistance = 6f;
        var sensor = go.AddComponent<CollisionItemCar>();
        sensor.AlarmLights = lights.ToArray();
        sensor.AlarmDelay = 0.35f;
    }
}
