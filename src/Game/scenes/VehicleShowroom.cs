
/*
 * Builds a drivable test lot in code from the stored preferences. Build sets the sky, lays the
 * ground, paint and cones, puts the chosen model at the spawn point and parks the remaining models
 * in a row behind the bays. The canvas and its controller panel come last, because
 * VehicleSceneParts needs them and the spawn transform to attach the driving controls and cameras.
 * Place and ForDisplay serve these steps.
 */
namespace Game.Scenes;

/// <summary>
/// A plain lot to try the vehicles on before a level exists: the model chosen by "CarID" (or, with
/// "ShowroomClass" set to 1 or 2, by "BusID" or "TruckID") with the full driving controls and cameras,
/// every other model parked along the side, a few cones and painted bays. Night when "NightMode" is 3.
/// </summary>
internal static class VehicleShowroom
{
    public const string Name = "VehicleShowroom";
    public const string ClassKey = "ShowroomClass";

    public static void Build(Scene scene)
    {
        bool night = PlayerPrefs.GetInt(PrefKeys.NightMode) == PrefValues.Night;
        // The clamp keeps the cast within the three classes: a stored 7 becomes 2 and a stored -1
        // becomes 0.
        var type = (VehicleType)Math.Clamp(PlayerPrefs.GetInt(ClassKey), 0, 2);
        Environment(night);

        var ground = new GameObject("Ground") { Tag = Tags.Road };
        // The collider is 1 unit high, so centring it at -0.5 puts its top at y = 0, the height at
        // which the cones and vehicles are placed.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);
        var asphalt = new Material(Shader.Find("Standard")) { Name = "Asphalt" };
        asphalt.SetFloat("_Glossiness", 0.15f);
        Place("Lot", new MeshBuilder().Box(new Vector3(300f, 1f, 300f), new Color(0.29f, 0.3f, 0.33f)).ToMesh("Lot"), asphalt, ground.Transform);
        var lines = new MeshBuilder();
        // Positions are local to the ground object: 0.505 less half the 0.01 thickness is 0.5, the
        // asphalt's top. Nine lines from x = -14 to 14 mark eight bays, each 3.5 wide.
        for (int i = 0; i < 9; i++) lines.Box(new Vector3(0.14f, 0.01f, 5.5f), new Color(0.95f, 0.95f, 0.9f), new Vector3(-14f + i * 3.5f, 0.505f, 14f));
        lines.Box(new Vector3(3.2f, 0.012f, 0.16f), new Color(1f, 0.82f, 0.15f), new Vector3(0f, 0.506f, 20f));
        var paint = new Material(Shader.Find("Mobile/Diffuse")) { Name = "Road paint" };
        Place("Lines", lines.ToMesh("Lines"), paint, ground.Transform);
        var cone = new MeshBuilder();
        var orange = new Color(1f, 0.42f, 0.06f);
        cone.BevelledBox(new Vector3(0.44f, 0.05f, 0.44f), 0.015f, orange, new Vector3(0f, 0.025f, 0f));
        cone.Cone(0.17f, 0.035f, 0.7f, 12, orange, center: new Vector3(0f, 0.4f, 0f));
        // The white band is slightly wider than the orange body at the same height (0.112 against
        // about 0.104 at its foot), so it shows outside the body instead of being buried in it.
        cone.Cone(0.112f, 0.088f, 0.12f, 12, Color.White, center: new Vector3(0f, 0.45f, 0f));
        var coneMesh = cone.ToMesh("Cone");
        var props = new Material(Shader.Find("Standard")) { Name = "Props" };
        foreach (var (x, z) in new[] { (-3f, 0f), (3f, 0f), (-3f, 6f), (3f, 6f), (-6f, 10f), (6f, 10f) })
        {
            var c = new GameObject("Cone");
            c.Transform.Position = new Vector3(x, 0f, z);
            Place("Mesh", coneMesh, props, c.Transform);
            // The box reaches from the ground to 0.7 and sits on the cone's root object, while the
            // mesh hangs on a child.
            c.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.35f, 0f);
            c.GetComponent<BoxCollider>()!.Size = new Vector3(0.4f, 0.7f, 0.4f);
        }

        var spawn = new GameObject("CarLoader").Transform;
        spawn.Position = new Vector3(0f, 0f, -12f);
        var model = VehicleCatalog.Model(type, PlayerPrefs.GetInt(PrefKeys.VehicleID(type)));
        EngineObject.Instantiate(model, spawn.Position, spawn.Rotation);

        float x0 = -16f;
        foreach (var t in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            foreach (var m in VehicleCatalog.Models(t))
            {
                // Skipping before x0 moves on leaves no gap for the model being driven. Cars
                // advance the row by 3.5 and the longer classes by 4.5, so the first two parked
                // cars stand at -16 and -12.5.
                if (m == model) continue;
                var go = EngineObject.Instantiate(m, new Vector3(x0, 0f, 30f), Quat.Euler(0f, 180f, 0f));
                ForDisplay(go);
                x0 += t == VehicleType.Car ? 3.5f : 4.5f;
            }

        var arrow = new GameObject("HelperArrow") { Tag = Tags.Helper };
        // Passing false keeps the arrow's local pose, so it starts at the spawn point instead of
        // the world's origin.
        arrow.Transform.SetParent(spawn, false);

        var canvas = Canvas.Create("LevelCanvas", sortingOrder: 0, matchWidthOrHeight: 0.5f);
        var panel = RectTransform.Create("Controller", canvas.RectTransform);
        panel.Stretch();
        VehicleSceneParts.AddTo(new LevelSceneContext
        {
            Scene = scene, VehicleType = type, Night = night, Canvas = canvas.RectTransform,
            ControllerPanel = panel.GameObject, VehicleSpawn = spawn,
        });
    }

    /// <summary>Parked for show: frozen, silent and no longer the player's.</summary>
    private static void ForDisplay(GameObject go)
    {
        // The true argument takes in inactive children too, so a part switched on later carries no
        // old tag.
        foreach (var t in go.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.Tag != "Untagged") t.GameObject.Tag = "Untagged";
        // Each catalogue model needs a Rigidbody, CarAudio and CarController on its root; only the
        // trailer is optional.
        go.GetComponent<Rigidbody>()!.IsKinematic = true;
        // A trailer has a body of its own, which freezing the root does not hold.
        if (go.Transform.Find("Trailer")?.GetComponent<Rigidbody>() is { } trailer) trailer.IsKinematic = true;
        go.GetComponent<CarAudio>()!.Enabled = false;
        go.GetComponent<CarController>()!.Enabled = false;
    }

    private static void Place(string name, Mesh mesh, Material material, Transform parent)
    {
        var go = new GameObject(name);
        // Keeping the local pose places the mesh at its parent's position, which is why the paint
        // can use heights relative to the ground object.
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static void Environment(bool night)
    {
        OutdoorSky.Apply(night);
        // The moon stands 14 degrees above the horizon at 0.3 intensity, the sun 50 degrees at
        // full intensity.
        OutdoorSky.AddSun(night, night ? Quat.Euler(14f, 165f, 0f) : Quat.Euler(50f, 135f, 0f), night ? 0.3f : 1f, 1f);
    }
}
