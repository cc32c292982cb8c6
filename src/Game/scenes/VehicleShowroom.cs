namespace Game.Scenes;

/// <summary>Every vehicle model parked in a row on a plain lot, for looking at them.</summary>
internal static class VehicleShowroom
{
    public const string Name = "VehicleShowroom";

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.64f, 0.8f);
        RenderSettings.AmbientEquatorColor = new Color(0.5f, 0.54f, 0.58f);
        RenderSettings.AmbientGroundColor = new Color(0.33f, 0.31f, 0.28f);
        RenderSettings.SkyTopColor = new Color(0.26f, 0.52f, 0.9f);
        RenderSettings.SkyHorizonColor = new Color(0.8f, 0.89f, 0.97f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quat.Euler(50f, 135f, 0f);
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Shadows = LightShadows.Soft;
        RenderSettings.Sun = sun;

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var asphalt = new Material(Shader.Find("Standard")) { Name = "Asphalt" };
        var slab = new MeshBuilder().Box(new Vector3(200f, 1f, 200f), new Color(0.3f, 0.31f, 0.33f)).ToMesh("Lot");
        ground.AddComponent<MeshFilter>().SharedMesh = slab;
        ground.AddComponent<MeshRenderer>().SharedMaterial = asphalt;

        float x = -16f;
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            foreach (var model in VehicleCatalog.Models(type))
            {
                var go = EngineObject.Instantiate(model, new Vector3(x, 0f, type == VehicleType.Car ? 0f : -4f), Quat.Euler(0f, 150f, 0f));
                go.Tag = "Untagged";
                x += type == VehicleType.Car ? 3.2f : 4.4f;
            }

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.Transform.Position = new Vector3(-2f, 9f, 22f);
        cam.Transform.LookAt(new Vector3(-2f, 1f, -1f));
    }
}
