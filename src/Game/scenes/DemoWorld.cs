/*
 * Builds the day or night car park out of code-made meshes and then keeps a camera circling it.
 * BuildWorld asks BuildBackdrop for the surroundings, reuses the DemoKit it returns to add the
 * player's car and any extra props, and finishes with the camera. DemoKit makes its shared meshes
 * and materials once in its constructor, and its builder methods assemble objects from them,
 * mostly through Place. After that only DemoOrbit runs per frame, moving the camera around its
 * target. The night flag is fixed when the kit is created and must match the one given to the
 * lamps and sky.
 */
namespace Game.Scenes;

/// <summary>
/// The demo scene's 3D part: a car park on a small island in the sea, a low-poly car with its lights,
/// parked cars, cones, a barrier, lamp posts and trees, watched by a slowly orbiting camera. The night
/// version swaps the sun for the moon and lights the place with street lamps and headlights.
/// </summary>
internal static class DemoWorld
{
    public const string NightSceneName = "DemoNight";

    /// <summary>
    /// Extra props exist only in the day version; the night version always passes zero.
    /// </summary>
    public static void Build(Scene scene, int extraProps) => BuildWorld(extraProps, night: false);

    public static void BuildNight(Scene scene) => BuildWorld(0, night: true);

    private static void BuildWorld(int extraProps, bool night)
    {
        var kit = BuildBackdrop(night);
        // The night flag doubles as the car's light switch, so by day its lenses use the unlit
        // materials.
        var player = kit.Car("PlayerCar", kit.Paint(new Color(0.86f, 0.16f, 0.14f)), new Vector3(1.5f, 0f, -2.2f), 24f, night);
        player.Tag = "Player";
        ScatterProps(kit, extraProps);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 600f;
        var orbit = cam.GameObject.AddComponent<DemoOrbit>();
        orbit.Target = new Vector3(1.5f, 1.6f, 0.5f);
        orbit.Radius = night ? 15f : 17f;
        orbit.Height = night ? 4.2f : 5.2f;
        orbit.Angle = night ? 200f : 208f;
        // Places the camera at once instead of waiting for the first Update, so the fields above
        // must be set before it. By day, angle 208 and radius 17 give roughly (-6.5, 6.8, -14.5).
        orbit.Apply();
    }

    /// <summary>
    /// The car park without its own car and camera: sky, sun, island, sea, bays, parked cars, cones, lamps and
    /// trees. The middle of the lot (around x 1.5, z -2) stays free for a vehicle on display.
    /// </summary>
    public static DemoKit BuildBackdrop(bool night)
    {
        // Returned at the end so that the caller can add vehicles and props with the same meshes
        // and materials.
        var kit = new DemoKit(night);
        OutdoorSky.Apply(night);
        // The night light comes in low, at 14 degrees instead of 50, for long shadows.
        OutdoorSky.AddSun(night, night ? Quat.Euler(14f, 165f, 0f) : Quat.Euler(50f, 135f, 0f), night ? 0.32f : 1.0f, night ? 0.6f : 0.85f);

        BuildGround(kit, night);
        BuildCarPark(kit);

        // Colour, position and yaw. Cars are modelled with the nose towards +z, so 180 in the far
        // row and 0 in the near row turn both rows to face the middle lane.
        var parked = new[]
        {
            (new Color(0.18f, 0.42f, 0.82f), new Vector3(-11.2f, 0f, 10.8f), 180f),
            (new Color(0.95f, 0.95f, 0.93f), new Vector3(-5.6f, 0f, 10.8f), 180f),
            (new Color(0.98f, 0.75f, 0.12f), new Vector3(2.8f, 0f, 10.8f), 180f),
            (new Color(0.2f, 0.62f, 0.4f), new Vector3(-8.4f, 0f, -10.8f), 0f),
            (new Color(0.45f, 0.45f, 0.5f), new Vector3(8.4f, 0f, -10.8f), 0f),
        };
        for (int i = 0; i < parked.Length; i++)
            kit.Car($"ParkedCar{i}", kit.Paint(parked[i].Item1), parked[i].Item2, parked[i].Item3, lightsOn: false);

        // Cones lining the free bay, a barrier at the entrance.
        foreach (var (x, z) in new[] { (6.4f, 8.2f), (7.6f, 8.4f), (8.8f, 8.2f), (-2.2f, 1.2f), (-3.0f, 2.4f), (12.5f, -3.5f) })
            kit.Place("Cone", kit.ConeMesh, kit.Props, new Vector3(x, 0.09f, z), x * 37f);
        // The arm is modelled along x; a yaw of 90 turns it along z, across the entrance in the
        // left kerb. The height of 0.09 is the top of the asphalt: tiles 0.1 thick, centred at
        // 0.04.
        kit.Barrier(new Vector3(-21f, 0.09f, -1.5f), 90f);

        // Street lamps along both rows of bays.
        var lampSpots = night
            ? new[] { (-16f, 14.2f, 180f), (-4f, 14.2f, 180f), (8f, 14.2f, 180f), (-10f, -14.2f, 0f), (2f, -14.2f, 0f), (14f, -14.2f, 0f) }
            : new[] { (-8f, 14.2f, 180f), (8f, -14.2f, 0f) };
        // The lamp's arm reaches towards its own +z, so the yaw of 180 or 0 makes both rows lean
        // in over the bays.
        foreach (var (x, z, yaw) in lampSpots) kit.Lamp(new Vector3(x, 0.09f, z), yaw, night);

        foreach (var (x, z, s) in new[] { (-26f, 17f, 1.1f), (-29f, 9f, 0.85f), (25f, 18f, 1.2f), (28f, -12f, 0.95f), (-27f, -15f, 1.05f), (18f, 24f, 0.9f), (-12f, 24f, 1f) })
            kit.Tree(new Vector3(x, 0.05f, z), s);
        return kit;
    }


    /// <summary>
    /// Stacks the ground in thin layers whose heights must stay apart: the sea at -0.6, the
    /// island's top at 0 and the grass at 0.02. None of them casts shadows.
    /// </summary>
    private static void BuildGround(DemoKit kit, bool night)
    {
        var b = new MeshBuilder();
        // Three units thick and centred at -1.5, so the top lies at height 0, which the rest of
        // the scene builds on.
        b.BevelledBox(new Vector3(180f, 3f, 180f), 2.5f, new Color(0.86f, 0.8f, 0.62f), new Vector3(0f, -1.5f, 0f));
        kit.Place("Island", b.ToMesh("Island"), kit.Ground, Vector3.Zero, 0f, castShadows: false);
        // Twelve units narrower than the island, which leaves a rim of 6 units of sand on each
        // side.
        var grass = new MeshBuilder().Plane(168f, 168f, 24, 24, new Color(0.4f, 0.6f, 0.29f)).ToMesh("Grass");
        // A gentle patchwork of greens keeps the lawn from reading as one flat sheet.
        var rng = new Random(7);
        // Rewrites the mesh's colours entry by entry. The fixed seed gives the same lawn on each
        // run.
        var colors = grass.Colors;
        for (int i = 0; i < colors.Length; i++)
        {
            float k = 0.9f + (float)rng.NextDouble() * 0.18f;
            // Red and blue swing by the full factor, 0.9 to 1.08, but green only from 0.95 to
            // 1.04, so patches change in hue as well as brightness. At k = 0.9 the base (0.4, 0.6,
            // 0.29) becomes (0.36, 0.57, 0.261).
            colors[i] = new Color(colors[i].R * k, colors[i].G * (0.95f + (k - 0.9f) * 0.5f), colors[i].B * k);
        }
        // The colours were changed after the mesh was built, so it has to be told before it is
        // drawn.
        grass.MarkModified();
        kit.Place("Grass", grass, kit.Ground, new Vector3(0f, 0.02f, 0f), 0f, castShadows: false);

        var sea = new MeshBuilder().Plane(1000f, 1000f, 100, 100, Color.White).ToMesh("Sea");
        var water = new Material(Shader.Find("Custom/Water")) { Name = "Sea", Color = night ? new Color(0.03f, 0.08f, 0.16f) : new Color(0.08f, 0.36f, 0.58f) };
        water.SetColor("_ShallowColor", night ? new Color(0.06f, 0.14f, 0.22f) : new Color(0.3f, 0.72f, 0.78f));
        water.SetFloat("_WaveHeight", 0.22f);
        kit.Place("Sea", sea, water, new Vector3(0f, -0.6f, 0f), 0f, castShadows: false);
    }

    /// <summary>
    /// Lays the asphalt, paints the lines on it and rings it with kerbs, all measured from the
    /// centre of the lot, so the width and depth below drive most positions. The lamps, cones and
    /// cars in BuildBackdrop use fixed numbers and do not follow a change here.
    /// </summary>
    private static void BuildCarPark(DemoKit kit)
    {
        // The asphalt comes in tiles so that each piece takes only the lamps near it.
        const float w = 46f, d = 30f;
        const int tilesX = 4, tilesZ = 3;
        // All twelve tiles share this one mesh of 11.5 by 10 units; the first is centred at
        // (-17.25, -10).
        var tile = new MeshBuilder().Box(new Vector3(w / tilesX, 0.1f, d / tilesZ), new Color(0.27f, 0.29f, 0.32f)).ToMesh("Asphalt");
        for (int x = 0; x < tilesX; x++)
            for (int z = 0; z < tilesZ; z++)
                kit.Place("Asphalt", tile, kit.Asphalt, new Vector3(-w / 2 + (x + 0.5f) * w / tilesX, 0.04f, -d / 2 + (z + 0.5f) * d / tilesZ), 0f, castShadows: false);

        // Bay lines (white), the free target bay (yellow) and a dashed centre line.
        var lines = new MeshBuilder();
        var white = new Color(0.95f, 0.95f, 0.92f);
        var yellow = new Color(1f, 0.82f, 0.15f);
        // Markings are 0.012 thick and centred at 0.097, so their underside is at 0.091, just
        // clear of the asphalt's top at 0.09. Lowering them would make the two surfaces flicker.
        const float bay = 2.8f, len = 5.4f, y = 0.097f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The row's centre, 0.6 in from the edge: 15 - 2.7 - 0.6 = 11.7, so its lines run from
            // 9.0 to 14.4 on either side.
            float zc = side * (d / 2 - len / 2 - 0.6f);
            // Fourteen bays need fifteen lines, hence the inclusive bound; they run from x = -19.6
            // to 19.6.
            for (int i = 0; i <= 14; i++)
            {
                float x = -19.6f + i * bay;
                lines.Box(new Vector3(0.12f, 0.012f, len), white, new Vector3(x, y, zc));
            }
            lines.Box(new Vector3(14 * bay, 0.012f, 0.12f), white, new Vector3(-19.6f + 7 * bay, y, zc - side * len / 2));
        }
        float tx = -19.6f + 9.5f * bay, tz = d / 2 - len / 2 - 0.6f;
        lines.Box(new Vector3(bay - 0.3f, 0.014f, 0.16f), yellow, new Vector3(tx, y + 0.002f, tz - len / 2 + 0.3f));
        // The yellow sides are inset by 0.2, at 5.8 and 8.2, so that they lie beside the white
        // lines at 5.6 and 8.4 and do not cover them.
        lines.Box(new Vector3(0.16f, 0.014f, len - 0.4f), yellow, new Vector3(tx - bay / 2 + 0.2f, y + 0.002f, tz));
        lines.Box(new Vector3(0.16f, 0.014f, len - 0.4f), yellow, new Vector3(tx + bay / 2 - 0.2f, y + 0.002f, tz));
        // Dashes of 2.2 every 4.4 units leave gaps as long as the dashes.
        for (int i = 0; i < 10; i++) lines.Box(new Vector3(2.2f, 0.012f, 0.14f), white, new Vector3(-20f + i * 4.4f, y, 0f));
        // Arrows towards the free bay.
        lines.Wedge(new Vector3(1.2f, 0.012f, 0.9f), white, new Vector3(tx, y, 3.2f), new Vector3(0f, 180f, 0f));
        lines.Box(new Vector3(0.35f, 0.012f, 1.4f), white, new Vector3(tx, y, 2.1f));
        // All the paint goes into one mesh with colours per vertex, so it takes a single renderer.
        kit.Place("Markings", lines.ToMesh("Markings"), kit.Paintwork, Vector3.Zero, 0f, castShadows: false);

        // Kerbs around the asphalt, with a gap for the entrance.
        var kerb = new MeshBuilder();
        var kerbColor = new Color(0.8f, 0.8f, 0.77f);
        kerb.BevelledBox(new Vector3(w + 0.7f, 0.22f, 0.35f), 0.06f, kerbColor, new Vector3(0f, 0.11f, d / 2 + 0.18f));
        kerb.BevelledBox(new Vector3(w + 0.7f, 0.22f, 0.35f), 0.06f, kerbColor, new Vector3(0f, 0.11f, -d / 2 - 0.18f));
        kerb.BevelledBox(new Vector3(0.35f, 0.22f, d), 0.06f, kerbColor, new Vector3(w / 2 + 0.18f, 0.11f, 0f));
        // The left side is two pieces of 11 units centred at z = 9.5 and -9.5. They cover 4 to 15
        // on each side and leave an opening of 8 units for the entrance.
        kerb.BevelledBox(new Vector3(0.35f, 0.22f, d / 2 - 4f), 0.06f, kerbColor, new Vector3(-w / 2 - 0.18f, 0.11f, d / 4 + 2f));
        kerb.BevelledBox(new Vector3(0.35f, 0.22f, d / 2 - 4f), 0.06f, kerbColor, new Vector3(-w / 2 - 0.18f, 0.11f, -d / 4 - 2f));
        kit.Place("Kerbs", kerb.ToMesh("Kerbs"), kit.Props, Vector3.Zero, 0f);
    }

    /// <summary>
    /// Adds the given number of props, or none for zero and below. The seed is fixed, so equal
    /// counts give equal layouts and a larger count only appends to a smaller one, which keeps
    /// measurements comparable.
    /// </summary>
    private static void ScatterProps(DemoKit kit, int count)
    {
        if (count <= 0) return;
        var rng = new Random(20240611);
        var kinds = new (string Name, Mesh Mesh)[] { ("Cone", kit.ConeMesh), ("Bollard", kit.BollardMesh), ("Crate", kit.CrateMesh), ("Bush", kit.BushMesh), ("Barrel", kit.BarrelMesh) };
        for (int i = 0; i < count; i++)
        {
            // Around the car park, on the island, out of the driving area.
            Vector3 p;
            // Draws again while the point falls in the excluded rectangle of 52 by 36 units. That
            // is about 8 percent of the 150 by 150 field, so retries are rare.
            do
            {
                p = new Vector3((float)(rng.NextDouble() * 150 - 75), 0.03f, (float)(rng.NextDouble() * 150 - 75));
            } while (MathF.Abs(p.X) < 26f && MathF.Abs(p.Z) < 18f);
            // Cycles through the five kinds for an even mix: Cone0, Bollard1, Crate2, Bush3,
            // Barrel4, Cone5.
            var (name, mesh) = kinds[i % kinds.Length];
            kit.Place($"{name}{i}", mesh, kit.Props, p, (float)(rng.NextDouble() * 360));
        }
    }
}

/// <summary>Shared meshes and materials of the demo, and the builders of its composite objects.</summary>
internal sealed class DemoKit
{
    /// <summary>
    /// Read by Car to decide whether lit cars also get real light sources.
    /// </summary>
    private readonly bool _night;
    /// <summary>
    /// Cache behind Paint, keyed by colour.
    /// </summary>
    private readonly Dictionary<Color, Material> _paints = new();

    /// <summary>
    /// These materials are shared by everything built from the kit, so changing one changes each
    /// object that uses it. Props stays untinted because its meshes carry their own colours.
    /// </summary>
    public readonly Material Props = new(Shader.Find("Standard")) { Name = "Props" };
    public readonly Material Ground = new(Shader.Find("Mobile/Diffuse")) { Name = "Ground" };
    public readonly Material Asphalt = new(Shader.Find("Standard")) { Name = "Asphalt" };
    public readonly Material Paintwork = new(Shader.Find("Mobile/Diffuse")) { Name = "Road paint" };
    public readonly Material Glass = new(Shader.Find("Standard")) { Name = "Glass", Color = new Color(0.16f, 0.2f, 0.27f) };
    public readonly Material HeadLight = new(Shader.Find("Custom/Emissive")) { Name = "Head light" };
    public readonly Material BrakeLight = new(Shader.Find("Custom/Emissive")) { Name = "Brake light" };
    public readonly Material LampGlow = new(Shader.Find("Custom/Emissive")) { Name = "Lamp glow" };

    public readonly Mesh CarBody, CarTrim, CarHeadLights, CarTailLights, ConeMesh, BollardMesh, CrateMesh, BushMesh, BarrelMesh;
    public readonly Mesh LampMesh, LampGlassMesh, TrunkMesh, CrownMesh;

    /// <summary>
    /// Sets up the materials for day or night and models each shared mesh with its origin at ground
    /// level, so that objects can be placed by the point they stand on.
    /// </summary>
    public DemoKit(bool night)
    {
        _night = night;
        Props.SetFloat("_Glossiness", 0.25f);
        Asphalt.SetFloat("_Glossiness", 0.15f);
        Glass.SetFloat("_Glossiness", 0.85f);
        HeadLight.SetColor("_EmissionColor", new Color(1f, 0.95f, 0.8f));
        HeadLight.SetFloat("_Intensity", night ? 1.2f : 0.35f);
        BrakeLight.Color = new Color(0.7f, 0.05f, 0.04f);
        BrakeLight.SetColor("_EmissionColor", new Color(1f, 0.08f, 0.05f));
        BrakeLight.SetFloat("_Intensity", night ? 0.4343f : 0.1f);
        LampGlow.SetColor("_EmissionColor", new Color(1f, 0.86f, 0.6f));
        LampGlow.SetFloat("_Intensity", night ? 1.3f : 0.25f);

        // The body is white so that the paint material alone decides the car's colour. The cabin
        // starts at 0.92, slightly inside the lower box that ends at 0.96, so no gap shows.
        var body = new MeshBuilder();
        body.BevelledBox(new Vector3(1.8f, 0.6f, 4.2f), 0.14f, Color.White, new Vector3(0f, 0.66f, 0f));
        body.BevelledBox(new Vector3(1.54f, 0.52f, 2.1f), 0.16f, Color.White, new Vector3(0f, 1.18f, -0.25f));
        CarBody = body.ToMesh("CarBody");

        var trim = new MeshBuilder();
        var tyre = new Color(0.12f, 0.12f, 0.13f);
        var rim = new Color(0.78f, 0.79f, 0.82f);
        var dark = new Color(0.22f, 0.23f, 0.25f);
        foreach (float x in new[] { -0.8f, 0.8f })
            foreach (float z in new[] { -1.32f, 1.32f })
            {
                // Radius and centre height are both 0.35, so the tyre just touches the ground. The
                // rim below is slightly wider, 0.275 against 0.26, so it shows on the tyre's side.
                trim.Cylinder(0.35f, 0.26f, 16, tyre, Axis.X, new Vector3(x, 0.35f, z));
                trim.Cylinder(0.2f, 0.275f, 8, rim, Axis.X, new Vector3(x, 0.35f, z), smooth: false);
            }
        trim.BevelledBox(new Vector3(1.86f, 0.22f, 0.24f), 0.07f, dark, new Vector3(0f, 0.47f, 2.06f));
        trim.BevelledBox(new Vector3(1.86f, 0.22f, 0.24f), 0.07f, dark, new Vector3(0f, 0.47f, -2.06f));
        // The number plates reach to 2.2, just past the bumper's face at 2.18; flush, they would
        // vanish into it.
        trim.Box(new Vector3(0.5f, 0.12f, 0.03f), new Color(0.95f, 0.95f, 0.95f), new Vector3(0f, 0.5f, 2.185f));
        trim.Box(new Vector3(0.5f, 0.12f, 0.03f), new Color(0.95f, 0.95f, 0.95f), new Vector3(0f, 0.5f, -2.185f));
        CarTrim = trim.ToMesh("CarTrim");

        // The glass is 0.04 wider and 0.06 longer than the cabin but less tall, so it appears as a
        // band of windows with painted roof above.
        var glass = new MeshBuilder().BevelledBox(new Vector3(1.58f, 0.34f, 2.16f), 0.12f, Color.White, new Vector3(0f, 1.2f, -0.25f));
        _glassMesh = glass.ToMesh("CarGlass");

        var heads = new MeshBuilder();
        foreach (float x in new[] { -0.6f, 0.6f }) heads.BevelledBox(new Vector3(0.36f, 0.15f, 0.08f), 0.03f, Color.White, new Vector3(x, 0.76f, 2.08f));
        CarHeadLights = heads.ToMesh("HeadLights");
        var tails = new MeshBuilder();
        foreach (float x in new[] { -0.62f, 0.62f }) tails.BevelledBox(new Vector3(0.36f, 0.14f, 0.08f), 0.03f, Color.White, new Vector3(x, 0.78f, -2.08f));
        CarTailLights = tails.ToMesh("TailLights");

        var orange = new Color(1f, 0.42f, 0.06f);
        var cone = new MeshBuilder();
        cone.BevelledBox(new Vector3(0.44f, 0.05f, 0.44f), 0.015f, orange, new Vector3(0f, 0.025f, 0f));
        cone.Cone(0.17f, 0.035f, 0.7f, 12, orange, center: new Vector3(0f, 0.4f, 0f));
        // The band must be wider than the cone at its height. At its lower edge, 0.39, the cone's
        // radius is about 0.104 against the band's 0.112.
        cone.Cone(0.112f, 0.088f, 0.12f, 12, Color.White, center: new Vector3(0f, 0.45f, 0f));
        ConeMesh = cone.ToMesh("Cone");

        var bollard = new MeshBuilder();
        bollard.Cylinder(0.1f, 0.9f, 10, new Color(0.3f, 0.31f, 0.33f), center: new Vector3(0f, 0.45f, 0f));
        bollard.Cylinder(0.105f, 0.12f, 10, new Color(1f, 0.8f, 0.1f), center: new Vector3(0f, 0.75f, 0f));
        // Centred on the top of the post with the same radius, so its upper half forms a rounded
        // cap.
        bollard.Sphere(0.1f, 10, 5, new Color(0.3f, 0.31f, 0.33f), new Vector3(0f, 0.9f, 0f));
        BollardMesh = bollard.ToMesh("Bollard");

        var crate = new MeshBuilder();
        crate.BevelledBox(new Vector3(0.9f, 0.9f, 0.9f), 0.06f, new Color(0.72f, 0.52f, 0.3f), new Vector3(0f, 0.45f, 0f));
        crate.Box(new Vector3(0.92f, 0.12f, 0.92f), new Color(0.55f, 0.38f, 0.2f), new Vector3(0f, 0.45f, 0f));
        CrateMesh = crate.ToMesh("Crate");

        var bush = new MeshBuilder();
        bush.Icosphere(0.7f, 1, new Color(0.3f, 0.58f, 0.27f), new Vector3(0f, 0.45f, 0f), scale: new Vector3(1f, 0.75f, 1f));
        bush.Icosphere(0.45f, 1, new Color(0.38f, 0.66f, 0.3f), new Vector3(0.45f, 0.35f, 0.2f));
        BushMesh = bush.ToMesh("Bush");

        var barrel = new MeshBuilder();
        barrel.Cylinder(0.32f, 0.95f, 14, new Color(0.2f, 0.45f, 0.75f), center: new Vector3(0f, 0.475f, 0f));
        // The hoops stand out from the barrel by 0.015; at the same radius they would fight with
        // its surface.
        barrel.Cylinder(0.335f, 0.06f, 14, new Color(0.15f, 0.32f, 0.55f), center: new Vector3(0f, 0.3f, 0f));
        barrel.Cylinder(0.335f, 0.06f, 14, new Color(0.15f, 0.32f, 0.55f), center: new Vector3(0f, 0.68f, 0f));
        BarrelMesh = barrel.ToMesh("Barrel");

        var lamp = new MeshBuilder();
        var metal = new Color(0.33f, 0.35f, 0.38f);
        lamp.BevelledBox(new Vector3(0.42f, 0.35f, 0.42f), 0.06f, metal, new Vector3(0f, 0.175f, 0f));
        lamp.Cylinder(0.085f, 5f, 10, metal, center: new Vector3(0f, 2.8f, 0f));
        lamp.BevelledBox(new Vector3(0.1f, 0.1f, 1.3f), 0.03f, metal, new Vector3(0f, 5.2f, 0.6f));
        lamp.BevelledBox(new Vector3(0.5f, 0.16f, 0.8f), 0.05f, metal, new Vector3(0f, 5.16f, 1.25f));
        LampMesh = lamp.ToMesh("LampPost");
        // Spans 5.05 to 5.09 in height, so it hangs 0.03 below the lamp head, whose underside is
        // at 5.08.
        LampGlassMesh = new MeshBuilder().Box(new Vector3(0.38f, 0.04f, 0.64f), Color.White, new Vector3(0f, 5.07f, 1.25f)).ToMesh("LampGlass");

        TrunkMesh = new MeshBuilder().Cone(0.2f, 0.12f, 1.8f, 7, new Color(0.45f, 0.31f, 0.2f), center: new Vector3(0f, 0.9f, 0f), smooth: false).ToMesh("Trunk");
        var crown = new MeshBuilder();
        // The lower ball is flattened to a half-height of 1.275, so it starts at 1.325 and hides
        // the trunk's top at 1.8.
        crown.Icosphere(1.5f, 1, new Color(0.28f, 0.55f, 0.25f), new Vector3(0f, 2.6f, 0f), scale: new Vector3(1f, 0.85f, 1f));
        crown.Icosphere(1.05f, 1, new Color(0.35f, 0.63f, 0.28f), new Vector3(0.2f, 3.7f, -0.1f), new Vector3(0f, 30f, 0f));
        CrownMesh = crown.ToMesh("Crown");
    }

    /// <summary>
    /// Kept private, as only Car places it.
    /// </summary>
    private readonly Mesh _glassMesh;

    /// <summary>
    /// Returns the same material for the same colour, so cars of one colour share it; altering the
    /// result repaints them all.
    /// </summary>
    public Material Paint(Color c)
    {
        if (_paints.TryGetValue(c, out var m)) return m;
        m = new Material(Shader.Find("Standard")) { Name = "Paint", Color = c };
        m.SetFloat("_Glossiness", 0.65f);
        return _paints[c] = m;
    }

#pragma warning disable CA1822 // one of the kit's builders, called on the kit like the rest
    /// <summary>
    /// Makes one object with a mesh and a material. Position and yaw, in degrees, are relative to
    /// the parent, or to the world when there is none. The parent is set first, so the local values
    /// are applied in its space.
    /// </summary>
    public MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position, float yaw, Transform? parent = null, bool castShadows = true)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = castShadows;
        return r;
    }
#pragma warning restore CA1822

    /// <summary>
    /// Builds a car under an empty root, which is returned so the caller can tag or move the whole.
    /// The parts sit at zero offset because their meshes are already modelled in the car's space.
    /// </summary>
    public GameObject Car(string name, Material paint, Vector3 position, float yaw, bool lightsOn)
    {
        var root = new GameObject(name);
        root.Transform.Position = position;
        root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var t = root.Transform;
        Place("Body", CarBody, paint, Vector3.Zero, 0f, t);
        Place("Trim", CarTrim, Props, Vector3.Zero, 0f, t);
        Place("Glass", _glassMesh, Glass, Vector3.Zero, 0f, t);
        Place("HeadLights", CarHeadLights, lightsOn ? HeadLight : Props, Vector3.Zero, 0f, t, castShadows: false);
        // The unlit red comes from the paint cache, so all cars with their lights off share one
        // material.
        Place("TailLights", CarTailLights, lightsOn ? BrakeLight : Paint(new Color(0.55f, 0.06f, 0.05f)), Vector3.Zero, 0f, t, castShadows: false);
        // Real lights need both the switch and a night kit; a lit car in a day kit only gets
        // glowing lenses.
        if (lightsOn && _night)
        {
            foreach (float x in new[] { -0.6f, 0.6f })
            {
                var head = new GameObject("HeadLight").AddComponent<Light>();
                head.Transform.SetParent(t, false);
                head.Transform.LocalPosition = new Vector3(x, 0.8f, 2.2f);
                // Tilts the beam 8 degrees down: from a height of 0.8 its centre meets the ground
                // about 5.7 units ahead.
                head.Transform.LocalRotation = Quat.Euler(8f, 0f, 0f);
                head.Type = LightType.Spot;
                head.SpotAngle = 62f;
                head.Range = 26f;
                head.Intensity = 2.4f;
                head.Color = new Color(1f, 0.95f, 0.82f);
                var tail = new GameObject("BrakeLight").AddComponent<Light>();
                tail.Transform.SetParent(t, false);
                tail.Transform.LocalPosition = new Vector3(x, 0.8f, -2.4f);
                tail.Type = LightType.Point;
                tail.Range = 3.5f;
                tail.Intensity = 0.9f;
                tail.Color = new Color(1f, 0.1f, 0.06f);
            }
        }
        return root;
    }

    /// <summary>
    /// The glass and the light are children of the post, so they follow its yaw. By day the light
    /// stays on, but weak and with a shorter range.
    /// </summary>
    public void Lamp(Vector3 position, float yaw, bool night)
    {
        var post = Place("LampPost", LampMesh, Props, position, yaw);
        Place("LampGlass", LampGlassMesh, LampGlow, Vector3.Zero, 0f, post.Transform, castShadows: false);
        var light = new GameObject("LampLight").AddComponent<Light>();
        light.Transform.SetParent(post.Transform, false);
        // Sits under the glass, at the end of the arm, so the light falls from where the lamp
        // glows.
        light.Transform.LocalPosition = new Vector3(0f, 4.8f, 1.25f);
        light.Type = LightType.Point;
        light.Range = night ? 16f : 11f;
        light.Intensity = night ? 3.2f : 0.5f;
        light.Color = new Color(1f, 0.8f, 0.52f);
    }

    public void Tree(Vector3 position, float scale)
    {
        var root = new GameObject("Tree");
        root.Transform.Position = position;
        root.Transform.LocalScale = new Vector3(scale);
        // Derives the turn from the position, so trees made from the same meshes look different
        // yet stay the same on each run.
        root.Transform.Rotation = Quat.Euler(0f, position.X * 13f, 0f);
        Place("Trunk", TrunkMesh, Props, Vector3.Zero, 0f, root.Transform);
        Place("Crown", CrownMesh, Props, Vector3.Zero, 0f, root.Transform);
    }

    /// <summary>
    /// Builds its own mesh on each call, unlike the builders that reuse meshes from the
    /// constructor.
    /// </summary>
    public void Barrier(Vector3 position, float yaw)
    {
        var b = new MeshBuilder();
        var grey = new Color(0.35f, 0.37f, 0.4f);
        b.BevelledBox(new Vector3(0.5f, 1.1f, 0.5f), 0.06f, new Color(0.95f, 0.78f, 0.15f), new Vector3(-3.2f, 0.55f, 0f));
        b.BevelledBox(new Vector3(0.2f, 0.85f, 0.2f), 0.04f, grey, new Vector3(3.2f, 0.425f, 0f));
        // Twelve stripes of 0.53 make an arm of 6.36 from x = -2.9 to 3.46, red on even steps and
        // white on odd. Its underside at 0.86 passes just over the short post, which ends at 0.85.
        for (int i = 0; i < 12; i++)
            b.Box(new Vector3(0.53f, 0.12f, 0.1f), i % 2 == 0 ? new Color(0.9f, 0.12f, 0.1f) : Color.White, new Vector3(-2.9f + 0.265f + i * 0.53f, 0.92f, 0f));
        Place("Barrier", b.ToMesh("Barrier"), Props, position, yaw);
    }
}

/// <summary>Circles the camera slowly around a point, always looking at it.</summary>
internal sealed class DemoOrbit : Behaviour
{
    public Vector3 Target;
    public float Radius = 15f;
    public float Height = 6f;
    public float Angle;
    /// <summary>
    /// Six degrees per second make a full turn in a minute.
    /// </summary>
    public float DegreesPerSecond = 6f;

    protected override void Update()
    {
        // Scaled by the frame time, so the speed does not depend on the frame rate. The angle may
        // grow past 360, since sine and cosine repeat.
        Angle += DegreesPerSecond * Time.DeltaTime;
        Apply();
    }

    /// <summary>
    /// Works out the position from the fields alone, so it can be called at any time after changing
    /// them. Angle 0 puts the camera on the +z side of the target and 90 on the +x side; Height
    /// counts from the target, not from the ground.
    /// </summary>
    public void Apply()
    {
        float a = Angle * Mathf.Deg2Rad;
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Target);
    }
}
