/*
 * Builds the materials and meshes a level needs once, in the constructor, and then hands out scene
 * objects made from them. The night flag picks the glow strengths and the ground tints there and
 * goes on to the DemoKit, which does the actual placing for Place. BayArrow and GuideArrow both go
 * through Place with the same arrow mesh and differ in material, scale and motion. Bob supplies
 * the bay arrow's motion, moving the head inside its root.
 */
namespace Game.Scenes;

/// <summary>Meshes and materials of the level scenes; the demo's props (cones, bollards, lamps, trees, cars) are shared.</summary>
internal sealed class LevelKit
{
    public readonly bool Night;
    public readonly DemoKit Demo;
    /// <summary>
    /// The shader names must resolve: the exclamation mark only quiets the nullable check and
    /// supplies no fallback.
    /// </summary>
    public readonly Material Grass = new(Shader.Find("Mobile/Diffuse")!) { Name = "Grass" };
    public readonly Material Asphalt = new(Shader.Find("Standard")!) { Name = "Asphalt" };
    public readonly Material Paint = new(Shader.Find("Mobile/Diffuse")!) { Name = "Road paint" };
    public readonly Material Glow = new(Shader.Find("Custom/Emissive")!) { Name = "Arrow glow" };
    public readonly Material GuideGlow = new(Shader.Find("Custom/Emissive")!) { Name = "Guide glow" };
    public readonly Material Halo = new(Shader.Find("Particles/Additive")!) { Name = "Lamp halo" };
    public readonly Mesh ArrowMesh, HaloMesh, PillarMesh, BarrierMesh;
    /// <summary>
    /// Stays null until a caller assigns it, so check it before use.
    /// </summary>
    public GameObject? GroundObject;

    public LevelKit(bool night)
    {
        Night = night;
        Demo = new DemoKit(night);
        Asphalt.SetFloat("_Glossiness", 0.12f);
        Glow.Color = new Color(0.35f, 0.95f, 0.3f);
        Glow.SetColor("_EmissionColor", new Color(0.45f, 1f, 0.35f));
        Glow.SetFloat("_Intensity", night ? 0.9f : 0.55f);
        GuideGlow.Color = new Color(1f, 0.72f, 0.1f);
        GuideGlow.SetColor("_EmissionColor", new Color(1f, 0.75f, 0.15f));
        GuideGlow.SetFloat("_Intensity", night ? 0.9f : 0.6f);
        Halo.Color = new Color(1f, 0.78f, 0.45f, 1f);
        Halo.SetFloat("_Intensity", 0.35f);

        var arrow = new MeshBuilder();
        // White in spite of the name: the hue comes from the material, so one mesh serves the
        // green Glow and the amber GuideGlow.
        var green = Color.White;
        // Shaft and a flattened four-sided head, pointing along +Z.
        arrow.BevelledBox(new Vector3(0.5f, 0.3f, 1.2f), 0.08f, green, new Vector3(0, 0, -0.5f));
        arrow.PushTransform(Matrix4x4.CreateScale(1f, 0.4f, 1f) * Matrix4x4.CreateTranslation(0, 0, 0.1f));
        arrow.Cone(0.95f, 0f, 1.2f, 4, green, Axis.Z, new Vector3(0, 0, 0.6f), new Vector3(0, 0, 45f), smooth: false);
        arrow.PopTransform();
        ArrowMesh = arrow.ToMesh("Arrow");

        HaloMesh = new MeshBuilder().Cylinder(3.2f, 0.01f, 24, Color.White).ToMesh("Halo");

        var pillar = new MeshBuilder();
        pillar.BevelledBox(new Vector3(1f, 1f, 1f), 0.05f, new Color(0.72f, 0.72f, 0.7f), new Vector3(0, 0.5f, 0));
        // Bands centred at 0.06, 0.12, 0.18 and 0.24 touch each other and cover heights 0.03 to
        // 0.27. Their 1.02 width stands 0.01 proud of the pillar on each side, which keeps the
        // faces from flickering against it.
        for (int i = 0; i < 4; i++)
            pillar.Box(new Vector3(1.02f, 0.06f, 1.02f), i % 2 == 0 ? new Color(1f, 0.8f, 0.1f) : new Color(0.12f, 0.12f, 0.12f), new Vector3(0, 0.06f + i * 0.06f, 0));
        PillarMesh = pillar.ToMesh("Pillar");

        // A road barrier 1 × 1 × 1: two feet and a striped board, scaled to the obstacle.
        var barrier = new MeshBuilder();
        var grey = new Color(0.35f, 0.37f, 0.4f);
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            barrier.BevelledBox(new Vector3(0.08f, 0.7f, 0.1f), 0.02f, grey, new Vector3(x, 0.35f, 0));
            barrier.BevelledBox(new Vector3(0.14f, 0.08f, 1f), 0.02f, grey, new Vector3(x, 0.04f, 0));
        }
        // Six stripes of 1/6 fill the unit width: the first is centred at -0.417, the last at
        // 0.417. The board spans heights 0.57 to 0.87, so it overlaps the tops of the posts at
        // 0.7.
        for (int i = 0; i < 6; i++)
            barrier.Box(new Vector3(1f / 6f, 0.3f, 0.12f), i % 2 == 0 ? new Color(0.92f, 0.15f, 0.12f) : Color.White, new Vector3(-0.5f + (i + 0.5f) / 6f, 0.72f, 0));
        BarrierMesh = barrier.ToMesh("Barrier");

        if (night)
        {
            Grass.Color = new Color(0.55f, 0.6f, 0.7f);
            Asphalt.Color = new Color(0.8f, 0.82f, 0.9f);
        }
    }

    public MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position, float yaw, Transform? parent = null, bool castShadows = true) =>
        Demo.Place(name, mesh, material, position, yaw, parent, castShadows);

    /// <summary>The arrow over the bay; its glowing head bobs gently.</summary>
    public GameObject BayArrow()
    {
        // Callers move the root; tilt, scale and bobbing stay on the child, so neither disturbs
        // the other.
        var root = new GameObject("BayArrow");
        var look = Place("Head", ArrowMesh, Glow, Vector3.Zero, 0, root.Transform, castShadows: false);
        look.Transform.LocalRotation = Quat.Euler(60f, 0, 0);
        look.Transform.LocalScale = new Vector3(1.4f);
        look.GameObject.AddComponent<Bob>();
        return root;
    }

    /// <summary>The guide arrow that rides above the vehicle and points at the bay.</summary>
    public GameObject GuideArrow()
    {
        // The child has no turn of its own, so the root's +Z is the way the arrow points.
        var root = new GameObject("GuideArrow");
        var r = Place("Arrow", ArrowMesh, GuideGlow, Vector3.Zero, 0, root.Transform, castShadows: false);
        r.Transform.LocalScale = new Vector3(0.55f);
        return root;
    }
}

/// <summary>Floats its object up and down a little.</summary>
internal sealed class Bob : Behaviour
{
    public float Amplitude = 0.25f;
    /// <summary>
    /// Taken once in Start; a later change to the local position is overwritten by the next Update.
    /// </summary>
    private Vector3 _home;

    protected override void Start() => _home = Transform.LocalPosition;

    /// <summary>
    /// Offset from the fixed home, not added to the last position, so it cannot drift. One cycle
    /// takes 2π / 2.4, about 2.6 game seconds.
    /// </summary>
    protected override void Update() =>
        Transform.LocalPosition = _home + new Vector3(0, (float)Math.Sin(Time.GameTimeAsDouble * 2.4) * Amplitude, 0);
}
