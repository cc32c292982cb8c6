/// <summary>One-mesh low-poly bodies (painted shell, glass, bumpers and wheels) for parked buses and lorries.</summary>
internal static class PlaceholderLooks
{
    private static readonly Color Tyre = new(0.11f, 0.11f, 0.12f);
    private static readonly Color Rim = new(0.78f, 0.79f, 0.82f);
    private static readonly Color Glass = new(0.16f, 0.22f, 0.3f);
    private static readonly Color Trim = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Head = new(1f, 0.97f, 0.85f);
    private static readonly Color Tail = new(0.8f, 0.08f, 0.06f);

    /// <summary>
    /// Each read builds a new material, so a caller that wants to share one must keep it. No colour
    /// is set here, because each shape hands its own colour to the mesh builder.
    /// </summary>
    public static Material Material
    {
        get
        {
            var m = new Material("Standard") { Name = "Vehicle" };
            m.SetFloat("_Glossiness", 0.55f);
            return m;
        }
    }

    /// <summary>
    /// Builds a new mesh on each call. A type other than bus or truck, even an undefined value,
    /// gets the car body instead of an exception.
    /// </summary>
    public static Mesh Body(VehicleType type) => type switch
    {
        VehicleType.Bus => Bus(),
        VehicleType.Truck => Truck(),
        _ => Car(),
    };

    /// <summary>
    /// Adds a left and a right wheel for each z in zs. The centre sits one radius up, so the tyres
    /// touch y = 0.
    /// </summary>
    private static void Wheels(MeshBuilder b, float halfTrack, float radius, float width, params float[] zs)
    {
        foreach (float x in new[] { -halfTrack, halfTrack })
            foreach (float z in zs)
            {
                b.Cylinder(radius, width, 16, Tyre, Axis.X, new Vector3(x, radius, z));
                // The rim is 0.02 wider than the tyre, so it stands 0.01 proud on both faces; at
                // equal width the two discs would coincide.
                b.Cylinder(radius * 0.58f, width + 0.02f, 8, Rim, Axis.X, new Vector3(x, radius, z), smooth: false);
            }
    }

    private static Mesh Car()
    {
        var s = VehicleSize.Car;
        var paint = new Color(0.9f, 0.2f, 0.16f);
        var b = new MeshBuilder();
        float l = s.Length;
        b.BevelledBox(new Vector3(s.Width, 0.62f, l - 0.1f), 0.15f, paint, new Vector3(0, 0.68f, 0));
        // The cabin starts at 1.22 - 0.275 = 0.945, below the lower body's top at 0.68 + 0.31 =
        // 0.99, so no gap shows between them.
        b.BevelledBox(new Vector3(s.Width - 0.26f, 0.55f, 2.15f), 0.17f, paint, new Vector3(0, 1.22f, -0.25f));
        // One glass block makes all the windows: it pokes 0.05 out of the cabin's sides and 0.06
        // out of its ends, and being lower (1.08 to 1.42) leaves paint showing as sill and roof.
        b.BevelledBox(new Vector3(s.Width - 0.16f, 0.34f, 2.27f), 0.1f, Glass, new Vector3(0, 1.25f, -0.25f));
        b.BevelledBox(new Vector3(s.Width + 0.04f, 0.22f, 0.24f), 0.07f, Trim, new Vector3(0, 0.48f, l / 2 - 0.1f));
        b.BevelledBox(new Vector3(s.Width + 0.04f, 0.22f, 0.24f), 0.07f, Trim, new Vector3(0, 0.48f, -l / 2 + 0.1f));
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            b.BevelledBox(new Vector3(0.36f, 0.15f, 0.08f), 0.03f, Head, new Vector3(x, 0.78f, l / 2 - 0.04f));
            b.BevelledBox(new Vector3(0.36f, 0.14f, 0.08f), 0.03f, Tail, new Vector3(x, 0.8f, -l / 2 + 0.04f));
        }
        Wheels(b, 0.8f, 0.35f, 0.26f, s.Wheelbase / 2, -s.Wheelbase / 2);
        return b.ToMesh("PlaceholderCar");
    }

    private static Mesh Bus()
    {
        var s = VehicleSize.Bus;
        var paint = new Color(0.98f, 0.74f, 0.12f);
        var b = new MeshBuilder();
        float l = s.Length;
        b.BevelledBox(new Vector3(s.Width, 2.75f, l - 0.1f), 0.22f, paint, new Vector3(0, 1.82f, 0));
        // Shifted back by 0.4, the band ends 1.2 short of the nose but only 0.4 short of the tail.
        // It stands 0.01 proud of the sides to stay visible.
        b.Box(new Vector3(s.Width + 0.02f, 0.9f, l - 1.6f), Glass, new Vector3(0, 2.35f, -0.4f));
        b.Box(new Vector3(s.Width - 0.3f, 1.3f, 0.06f), Glass, new Vector3(0, 2.2f, l / 2 - 0.03f));
        b.Box(new Vector3(s.Width + 0.03f, 0.16f, l - 0.3f), new Color(0.2f, 0.35f, 0.7f), new Vector3(0, 1.5f, 0));
        b.BevelledBox(new Vector3(s.Width + 0.04f, 0.3f, 0.2f), 0.06f, Trim, new Vector3(0, 0.62f, l / 2 - 0.08f));
        b.BevelledBox(new Vector3(s.Width + 0.04f, 0.3f, 0.2f), 0.06f, Trim, new Vector3(0, 0.62f, -l / 2 + 0.08f));
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            b.BevelledBox(new Vector3(0.4f, 0.2f, 0.08f), 0.04f, Head, new Vector3(x, 0.95f, l / 2 - 0.02f));
            b.BevelledBox(new Vector3(0.3f, 0.35f, 0.08f), 0.04f, Tail, new Vector3(x, 1.0f, -l / 2 + 0.02f));
        }
        // These axle positions are fixed, so unlike the car's they do not follow a change to the
        // vehicle size.
        Wheels(b, 1.05f, 0.5f, 0.34f, 3.3f, -2.6f);
        return b.ToMesh("PlaceholderBus");
    }

    private static Mesh Truck()
    {
        var s = VehicleSize.Truck;
        var cab = new Color(0.16f, 0.45f, 0.85f);
        var box = new Color(0.92f, 0.93f, 0.95f);
        var b = new MeshBuilder();
        float half = s.Length / 2;
        // The 2.3 long cab centred here ends 0.05 behind the nose, and the windscreen 1.15 further
        // on straddles that front face.
        float cabZ = half - 1.2f;
        b.BevelledBox(new Vector3(s.Width, 2.3f, 2.3f), 0.2f, cab, new Vector3(0, 1.95f, cabZ));
        b.Box(new Vector3(s.Width - 0.3f, 0.8f, 0.06f), Glass, new Vector3(0, 2.45f, cabZ + 1.15f));
        b.Box(new Vector3(s.Width + 0.02f, 0.7f, 1.0f), Glass, new Vector3(0, 2.45f, cabZ + 0.4f));
        // The frame runs from 0.2 behind the nose to 0.2 short of the tractor's length,
        // overlapping the cab's underside.
        b.Box(new Vector3(1.2f, 0.35f, s.TractorLength - 0.4f), Trim, new Vector3(0, 0.9f, half - s.TractorLength / 2));
        // Puts the trailer's rear face exactly at -half, whatever its length; the tail lamps then
        // stand 0.02 beyond it.
        float trailerZ = -half + s.TrailerLength / 2;
        b.BevelledBox(new Vector3(s.Width, 2.9f, s.TrailerLength), 0.12f, box, new Vector3(0, 2.3f, trailerZ));
        b.Box(new Vector3(s.Width + 0.02f, 0.35f, s.TrailerLength - 0.4f), new Color(0.9f, 0.3f, 0.12f), new Vector3(0, 1.2f, trailerZ));
        b.BevelledBox(new Vector3(s.Width + 0.04f, 0.3f, 0.2f), 0.06f, Trim, new Vector3(0, 0.6f, half - 0.08f));
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            b.BevelledBox(new Vector3(0.36f, 0.18f, 0.08f), 0.04f, Head, new Vector3(x, 0.95f, half - 0.02f));
            b.BevelledBox(new Vector3(0.3f, 0.2f, 0.08f), 0.04f, Tail, new Vector3(x, 1.0f, -half + 0.02f));
        }
        // Tractor axles are measured from the nose and trailer axles from the tail, so each group
        // stays with its end if the length changes. The trailer pair is 1.1 apart, leaving 0.1
        // between tyres 1.0 across.
        Wheels(b, 1.05f, 0.5f, 0.34f, half - 1.1f, half - 4.9f);
        Wheels(b, 1.05f, 0.5f, 0.34f, -half + 1.3f, -half + 2.4f);
        return b.ToMesh("PlaceholderTruck");
    }
}
