namespace Game.Scenes;

/// <summary>The parts of the surroundings other scene objects are wired to.</summary>
/// <param name="Posts">The lamp posts, masts and trees standing round the lot, which have no colliders.</param>
internal sealed record LevelPlace(MeshRenderer Sea, AudioSource Ambience, GameObject Ground, IReadOnlyList<SightPost> Posts);

/// <summary>
/// The place around a level's lot: pavements and kerbs, roads with markings leading off, grass verges,
/// trees, buildings or walls at the edge, street lamps, a seafront and distant hills. Everything static
/// is merged into one mesh per material and per 40 m cell, so the scene stays at a few dozen draws and
/// each cell takes only the lamps near it. It is built in a frame whose +Z points at the sea; which side
/// of the lot that is, and most of the rest, follows from the level's index.
/// </summary>
internal static class LevelScenery
{
    private const float Cell = 40f;
    private const float Reach = 330f;          // how far roads, the sea wall and the lawn run
    private const float Pave = 3.3f;           // lot kerb and pavement ring
    private const float PaveTop = 0.12f, RoadTop = 0.02f, LineTop = 0.034f;
    private const float RailAt = 2.25f;        // the railing round the lot, out from its edge (scenery keeps 2 m clear of lots)
    private const float LampSetback = 2.9f;    // lamps and masts stand behind the railing

    private enum Slot { Ground, Solid, Glow, Halo }

    private static readonly Color Asphalt = new(0.25f, 0.27f, 0.3f);
    private static readonly Color Paving = new(0.7f, 0.69f, 0.66f);
    private static readonly Color KerbGrey = new(0.82f, 0.82f, 0.79f);
    private static readonly Color White = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Yellow = new(1f, 0.8f, 0.15f);
    private static readonly Color Verge = new(0.38f, 0.58f, 0.28f);
    private static readonly Color Metal = new(0.33f, 0.35f, 0.38f);

    /// <summary>Builds the place around <paramref name="layout"/> (a default lot when there is none).</summary>
    public static LevelPlace Build(LevelKit kit, LevelLayout? layout, VehicleType type, bool night)
    {
        int seed = (layout?.Index ?? 0) * 131 + (int)type * 17 + 5;
        var rng = new Random(seed);
        var ground = layout?.Ground ?? new Vector2(40, 60);
        float yaw = 90f * rng.Next(4);
        bool across = MathF.Abs(yaw % 180f) > 1f;
        var s = new Site(kit, type, night, rng, Matrix4x4.CreateFromQuaternion(Quat.Euler(0, yaw, 0)),
            (across ? ground.Y : ground.X) / 2f, (across ? ground.X : ground.Y) / 2f);
        var root = new GameObject("Scenery");
        if (layout != null)
        {
            // From the vehicle's start back past where the chase camera begins: nothing tall may stand there,
            // or it comes between the camera and the vehicle.
            var (distance, _) = LevelCameraRig.Chase(type);
            var heading = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, layout.Start.Yaw, 0));
            var back = layout.Start.Position - heading * (layout.Vehicle.Length / 2 + distance + 6f);
            var toFrame = Matrix4x4.Transpose(s.Frame);
            var a = Vector3.Transform(layout.Start.Position, toFrame);
            var b = Vector3.Transform(back, toFrame);
            s.StartCorridor = new Corridor(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), layout.Vehicle.Width / 2 + 3f);
        }

        // The geometry follows from these alone; a level's start and the chase camera's reload of it, or a
        // retry, find it built already.
        var key = new GeometryKey(type, night, seed, ground, s.StartCorridor);
        var geometry = SceneryCache.Find(key);
        var lawn = Lawn(kit, s, yaw, geometry?.Lawn);
        if (geometry == null)
        {
            s.Ring();
            s.Railing();
            s.Streets();
            s.Seafront();
            s.Edge();
            s.Lamps();
            s.Trees();
            s.Hills();
            geometry = new Geometry(lawn.GetComponent<MeshFilter>()!.SharedMesh!, s.Lights.ToArray(), s.BuildCells(), s.Blockers.ToArray(), s.Posts.ToArray());
            SceneryCache.Add(key, geometry);
        }
        foreach (var l in geometry.Lights)
        {
            var light = new GameObject(l.Name).AddComponent<Light>();
            light.Transform.SetParent(root.Transform, false);
            light.Transform.Position = l.Position;
            light.Type = LightType.Point;
            light.Range = l.Range;
            light.Intensity = l.Intensity;
            light.Color = l.Color;
        }
        s.Emit(root.Transform, geometry.Cells);

        var sea = Sea(kit, s, yaw, night);
        var ambience = new GameObject("Ambience").AddComponent<AudioSource>();
        ambience.Clip = Ambient(type);
        ambience.Loop = true;
        ambience.PlayOnAwake = false;   // the settings loader starts it when ambient sound is on
        ambience.SpatialBlend = 0f;
        ambience.Volume = 0.45f;
        foreach (var box in geometry.Blockers)
        {
            var go = new GameObject("SceneryCollider");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.SetPositionAndRotation(Vector3.Transform(box.Center, s.Frame), Quat.Euler(0, yaw + box.Yaw, 0));
            go.AddComponent<BoxCollider>().Size = box.Size;
        }
        return new LevelPlace(sea, ambience, lawn, geometry.Posts);
    }

    /// <summary>The lawn the whole place sits on, with the one ground collider; it stops at the sea wall.</summary>
    private static GameObject Lawn(LevelKit kit, Site s, float yaw, Mesh? built)
    {
        float depth = Reach + s.SeaZ;
        var mesh = built ?? LawnMesh(depth);
        var centre = Vector3.Transform(new Vector3(0, 0, (s.SeaZ - Reach) / 2f), s.Frame);
        var ground = kit.Place("Ground", mesh, kit.Grass, new Vector3(centre.X, -0.04f, centre.Z), yaw, castShadows: false);
        ground.GameObject.Tag = Tags.Road;
        var box = ground.GameObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(2 * Reach, 1f, depth);
        box.Center = new Vector3(0, -0.46f, 0);
        kit.GroundObject = ground.GameObject;
        return ground.GameObject;
    }

    private static Mesh LawnMesh(float depth)
    {
        var mesh = new MeshBuilder().Plane(2 * Reach, depth, 40, 30, new Color(0.42f, 0.62f, 0.3f)).ToMesh("Lawn");
        var rng = new Random(11);
        var colors = mesh.Colors;
        for (int i = 0; i < colors.Length; i++)
        {
            float k = 0.9f + (float)rng.NextDouble() * 0.16f;
            colors[i] = new Color(colors[i].R * k, colors[i].G * (0.96f + (k - 0.9f) * 0.4f), colors[i].B * k);
        }
        mesh.MarkModified();
        return mesh;
    }

    // The same for every place.
    private static readonly Lazy<Mesh> SeaMesh = new(() => new MeshBuilder().Plane(2 * Reach + 400f, 700f, 90, 60, Color.White).ToMesh("Sea"));

    /// <summary>One renderer for the whole sea, so the settings can swap its material.</summary>
    private static MeshRenderer Sea(LevelKit kit, Site s, float yaw, bool night)
    {
        const float depth = 700f;
        var mesh = SeaMesh.Value;
        var water = new Material(Shader.Find("Custom/Water")) { Name = "Sea", Color = night ? new Color(0.03f, 0.08f, 0.16f) : new Color(0.08f, 0.36f, 0.58f) };
        water.SetColor("_ShallowColor", night ? new Color(0.06f, 0.14f, 0.22f) : new Color(0.3f, 0.72f, 0.78f));
        water.SetFloat("_WaveHeight", 0.2f);
        var centre = Vector3.Transform(new Vector3(0, 0, s.SeaZ - 1f + depth / 2f), s.Frame);
        return kit.Place("Sea", mesh, water, new Vector3(centre.X, -0.9f, centre.Z), yaw, castShadows: false);
    }

    private static readonly AudioClip?[] Ambience = new AudioClip?[3];

    /// <summary>Town hum for cars, busier traffic for buses, wind over the surf for the port yards.</summary>
    private static AudioClip Ambient(VehicleType type) => Ambience[(int)type] ??= type switch
    {
        VehicleType.Bus => SoundBank.AmbientCity(seed: 57),
        VehicleType.Truck => Blend("AmbientPort", SoundBank.AmbientWind(), SoundBank.AmbientSea()),
        _ => SoundBank.AmbientCity(),
    };

    /// <summary>Two loops laid over each other, repeated until both come round together (6 s and 8 s make 24 s).</summary>
    private static AudioClip Blend(string name, AudioClip a, AudioClip b)
    {
        int la = a.Samples, lb = b.Samples, n = la;
        while (n % lb != 0 && n < la * 8) n += la;
        var mix = new float[n];
        var da = a.Data; var db = b.Data;
        for (int i = 0; i < n; i++) mix[i] = 0.55f * da[(i % la) * a.Channels] + 0.55f * db[(i % lb) * b.Channels];
        return AudioSynth.ToClip(name, mix, a.SampleRate);
    }

    /// <summary>A collider at the edge of the place that only stops the vehicle.</summary>
    private readonly record struct Blocker(Vector3 Center, Vector3 Size, float Yaw);

    /// <summary>A lamp's or mast's real light, at night.</summary>
    private readonly record struct LampLight(string Name, Vector3 Position, float Range, float Intensity, Color Color);

    /// <summary>One merged mesh of a cell and what it is drawn with.</summary>
    private readonly record struct CellMesh(string Name, Slot Slot, Mesh Mesh);

    /// <summary>What decides a place's geometry: the vehicle class, day or night, the level's seed, the lot and the camera's start.</summary>
    private readonly record struct GeometryKey(VehicleType Type, bool Night, int Seed, Vector2 Ground, Corridor? StartCorridor);

    /// <summary>A band of frame ground <see cref="HalfWidth"/> either side of the segment from A to B.</summary>
    private readonly record struct Corridor(Vector2 A, Vector2 B, float HalfWidth)
    {
        public bool Holds(Vector2 p, float margin = 0f)
        {
            var ab = B - A;
            float t = Math.Clamp(Vector2.Dot(p - A, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            return Vector2.Distance(p, A + ab * t) < HalfWidth + margin;
        }
    }

    /// <summary>A place's built geometry. Meshes never change once built, so scenes can share them.</summary>
    private sealed record Geometry(Mesh Lawn, LampLight[] Lights, CellMesh[] Cells, Blocker[] Blockers, SightPost[] Posts);

    /// <summary>The last few places built, most recent first.</summary>
    private static class SceneryCache
    {
        private const int Size = 4;
        private static readonly List<(GeometryKey Key, Geometry Geometry)> Entries = new();

        public static Geometry? Find(GeometryKey key)
        {
            lock (Entries)
            {
                int i = Entries.FindIndex(e => e.Key == key);
                if (i < 0) return null;
                var hit = Entries[i];
                Entries.RemoveAt(i);
                Entries.Insert(0, hit);
                return hit.Geometry;
            }
        }

        public static void Add(GeometryKey key, Geometry geometry)
        {
            lock (Entries)
            {
                Entries.Insert(0, (key, geometry));
                if (Entries.Count > Size) Entries.RemoveAt(Entries.Count - 1);
            }
        }
    }

    /// <summary>The builder state of one place: its frame, lot, flavour and the mesh cells.</summary>
    private sealed class Site
    {
        public readonly Matrix4x4 Frame;
        public readonly float Hx, Hz;            // lot half-size in the frame
        public readonly float SeaZ;              // where the sea wall stands
        public readonly List<Blocker> Blockers = new();
        public readonly List<LampLight> Lights = new();
        public readonly List<SightPost> Posts = new();
        public Corridor? StartCorridor;
        private readonly LevelKit _kit;
        private readonly VehicleType _type;
        private readonly bool _night;
        private readonly Random _rng;
        private readonly Dictionary<(int, int, Slot), MeshBuilder> _cells = new();
        private readonly List<Vector4> _lampSpots = new();   // x, z, yaw of each lamp post, 1 for the lot's own
        private readonly float _road;            // street width
        private readonly float _cross;           // side of the cross street (+1 or -1)
        private readonly float _verge;           // grass between lot and seafront
        private readonly float _deck;            // promenade or quay depth
        private readonly Color[] _facades;

        public Site(LevelKit kit, VehicleType type, bool night, Random rng, Matrix4x4 frame, float hx, float hz)
        {
            _kit = kit; _type = type; _night = night; _rng = rng; Frame = frame; Hx = hx; Hz = hz;
            _road = type == VehicleType.Bus ? 12f : type == VehicleType.Truck ? 10f : 9f;
            _cross = rng.Next(2) == 0 ? 1f : -1f;
            _verge = 3f + (float)rng.NextDouble() * 4f;
            _deck = type == VehicleType.Truck ? 9f : 5f;
            SeaZ = Hz + Pave + _verge + _deck;
            _facades = type switch
            {
                VehicleType.Truck => [new(0.62f, 0.66f, 0.7f), new(0.36f, 0.5f, 0.66f), new(0.75f, 0.72f, 0.62f), new(0.55f, 0.6f, 0.55f), new(0.78f, 0.46f, 0.3f)],
                VehicleType.Bus => [new(0.85f, 0.8f, 0.7f), new(0.62f, 0.66f, 0.72f), new(0.76f, 0.55f, 0.45f), new(0.9f, 0.88f, 0.84f), new(0.55f, 0.6f, 0.65f)],
                _ => [new(0.93f, 0.85f, 0.68f), new(0.8f, 0.52f, 0.42f), new(0.66f, 0.78f, 0.84f), new(0.92f, 0.92f, 0.88f), new(0.74f, 0.82f, 0.6f), new(0.95f, 0.7f, 0.55f)],
            };
        }

        /// <summary>Notes an upright cylinder standing at frame point (x, z) for the chase camera.</summary>
        private void Post(float x, float z, float radius, float bottom, float top)
        {
            var w = Vector3.Transform(new Vector3(x, 0, z), Frame);
            Posts.Add(new SightPost(w.X, w.Z, radius, bottom, top));
        }

        private float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);
        private Color Pick(Color[] c) => c[_rng.Next(c.Length)];
        private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

        /// <summary>The builder of the cell that holds the frame point (x, z).</summary>
        private MeshBuilder At(Slot slot, float x, float z)
        {
            var w = Vector3.Transform(new Vector3(x, 0, z), Frame);
            // Ground in small cells so lamps light what is near them; the rest in larger ones for fewer draws.
            float cell = slot == Slot.Ground ? Cell : 2 * Cell;
            var key = ((int)MathF.Floor(w.X / cell), (int)MathF.Floor(w.Z / cell), slot);
            if (!_cells.TryGetValue(key, out var b))
            {
                b = new MeshBuilder();
                b.PushTransform(Frame);
                _cells[key] = b;
            }
            return b;
        }

        /// <summary>A box between two frame corners (x0..x1, y0..y1, z0..z1).</summary>
        private void Slab(Slot slot, float x0, float x1, float y0, float y1, float z0, float z1, Color c) =>
            At(slot, (x0 + x1) / 2, (z0 + z1) / 2).Box(new Vector3(MathF.Abs(x1 - x0), y1 - y0, MathF.Abs(z1 - z0)), c, new Vector3((x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2));

        /// <summary>A flat band cut into slabs of about <paramref name="piece"/> m with a little colour play.</summary>
        private void Band(float x0, float x1, float z0, float z1, float top, Color c, float piece = 8f)
        {
            bool alongX = MathF.Abs(x1 - x0) >= MathF.Abs(z1 - z0);
            float len = alongX ? x1 - x0 : z1 - z0;
            int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(len) / piece));
            for (int i = 0; i < n; i++)
            {
                float a = i / (float)n, b = (i + 1) / (float)n;
                var col = Shade(c, R(0.94f, 1.04f));
                if (alongX) Slab(Slot.Ground, x0 + len * a, x0 + len * b, top - 0.2f, top, z0, z1, col);
                else Slab(Slot.Ground, x0, x1, top - 0.2f, top, z0 + len * a, z0 + len * b, col);
            }
        }

        // ------------------------------------------------------------------ ground

        /// <summary>The pavement ring round the lot's kerb.</summary>
        public void Ring()
        {
            float o = Hx + Pave, oz = Hz + Pave;
            Band(-o, o, Hz + 0.3f, oz, PaveTop, Paving);
            Band(-o, o, -oz, -Hz - 0.3f, PaveTop, Paving);
            Band(Hx + 0.3f, o, -Hz - 0.3f, Hz + 0.3f, PaveTop, Paving);
            Band(-o, -Hx - 0.3f, -Hz - 0.3f, Hz + 0.3f, PaveTop, Paving);
            // The kerb where the pavement meets the street.
            for (float x = -o; x < o - 0.01f; x += 10f)
                Slab(Slot.Ground, x, MathF.Min(x + 10f, o), 0f, PaveTop + 0.04f, -oz, -oz + 0.3f, KerbGrey);
        }

        /// <summary>
        /// A guard railing round the lot on its pavement ring, with a collider that stops the vehicle before it
        /// reaches the street, the verge or the seafront. It is scenery, not an obstacle: touching it counts no hit.
        /// </summary>
        public void Railing()
        {
            float ox = Hx + RailAt, oz = Hz + RailAt;
            var red = new Color(0.78f, 0.16f, 0.13f);
            void Run(Vector2 a, Vector2 b)
            {
                var d = b - a;
                float len = d.Length();
                var dir = d / len;
                float yaw = MathF.Atan2(dir.X, dir.Y) * Mathf.Rad2Deg;
                for (float at = 0; at < len - 0.01f; at += 10f)
                {
                    float piece = MathF.Min(10f, len - at);
                    var c = a + dir * (at + piece / 2);
                    var m = At(Slot.Solid, c.X, c.Y);
                    m.PushTransform(new Vector3(c.X, 0, c.Y), new Vector3(0, yaw, 0));
                    m.Box(new Vector3(0.07f, 0.12f, piece), Metal, new Vector3(0, PaveTop + 1f, 0));
                    m.Box(new Vector3(0.05f, 0.22f, piece), red, new Vector3(0, PaveTop + 0.55f, 0));
                    for (float p = -piece / 2; p < piece / 2 - 0.01f; p += 2f)
                        m.Box(new Vector3(0.08f, 1.05f, 0.08f), Metal, new Vector3(0, PaveTop + 0.5f, p));
                    m.PopTransform();
                }
                var mid = (a + b) / 2;
                Blockers.Add(new Blocker(new Vector3(mid.X, 0.6f, mid.Y), new Vector3(0.3f, 1.2f, len + 0.3f), yaw));
            }
            Run(new Vector2(-ox, -oz), new Vector2(-ox, oz));
            Run(new Vector2(ox, -oz), new Vector2(ox, oz));
            Run(new Vector2(-ox, oz), new Vector2(ox, oz));
            Run(new Vector2(-ox, -oz), new Vector2(ox, -oz));
        }

        /// <summary>A straight road from <paramref name="a"/> to <paramref name="b"/> (frame x, z) with edge lines and a dashed centre line.</summary>
        private void Road(Vector2 a, Vector2 b, float width, bool busLane)
        {
            var d = Vector2.Normalize(b - a);
            float yaw = MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg, total = Vector2.Distance(a, b);
            const float seg = 20f;
            for (float at = 0; at < total - 0.01f; at += seg)
            {
                float len = MathF.Min(seg, total - at);
                var c = a + d * (at + len / 2);
                var m = At(Slot.Ground, c.X, c.Y);
                m.PushTransform(new Vector3(c.X, 0, c.Y), new Vector3(0, yaw, 0));
                m.Box(new Vector3(width, 0.1f, len), Shade(Asphalt, R(0.96f, 1.03f)), new Vector3(0, RoadTop - 0.05f, 0));
                foreach (float side in new[] { -1f, 1f })
                    m.Box(new Vector3(0.15f, 0.01f, len), White, new Vector3(side * (width / 2 - 0.45f), LineTop - 0.005f, 0));
                if (busLane)
                    m.Box(new Vector3(3f, 0.008f, len), new Color(0.55f, 0.2f, 0.17f), new Vector3(width / 2 - 2.1f, LineTop - 0.008f, 0));
                float centre = busLane ? -1.5f : 0f;
                for (float z = -len / 2 + 1.5f; z < len / 2; z += 6f)
                    m.Box(new Vector3(0.15f, 0.01f, 3f), White, new Vector3(centre, LineTop - 0.005f, z + 0.0f));
                m.PopTransform();
            }
        }

        /// <summary>The main street on the landward side, a cross street on one end, their pavements and the buildings along them.</summary>
        public void Streets()
        {
            float zNear = -Hz - Pave, zFar = zNear - _road, xCross = _cross * (Hx + Pave);
            Road(new Vector2(-Reach, zNear - _road / 2), new Vector2(Reach, zNear - _road / 2), _road, _type == VehicleType.Bus);
            // Near pavement beyond the lot, broken by the cross street.
            float c0 = MathF.Min(xCross, xCross + _cross * _road), c1 = MathF.Max(xCross, xCross + _cross * _road);
            Band(-Reach, MathF.Min(-Hx - Pave, c0 < 0 ? c0 : -Hx - Pave), zNear, zNear + 3f, PaveTop, Paving, 20f);
            if (c0 < 0) Band(c1, -Hx - Pave, zNear, zNear + 3f, PaveTop, Paving, 20f);
            Band(MathF.Max(Hx + Pave, c1 > 0 ? c1 : Hx + Pave), Reach, zNear, zNear + 3f, PaveTop, Paving, 20f);
            if (c1 > 0) Band(Hx + Pave, c0, zNear, zNear + 3f, PaveTop, Paving, 20f);
            // Far pavement and its kerb.
            Band(-Reach, Reach, zFar - 4f, zFar, PaveTop, Paving, 20f);
            for (float x = -Reach; x < Reach; x += 20f) Slab(Slot.Ground, x, x + 20f, 0f, PaveTop + 0.04f, zFar - 0.3f, zFar, KerbGrey);

            // The cross street runs from the main street down to the seafront.
            float seaEdge = SeaZ - _deck;
            Road(new Vector2(xCross + _cross * _road / 2, zNear), new Vector2(xCross + _cross * _road / 2, seaEdge), _road, false);
            float xOut = xCross + _cross * _road;
            Band(MathF.Min(xOut, xOut + _cross * 4f), MathF.Max(xOut, xOut + _cross * 4f), zNear, seaEdge, PaveTop, Paving);

            // Buildings face the main street along the lot and a little beyond it, then trees take over.
            float span = Hx + 45f;
            Row(-span, span, zFar - 5f, 180f);
            // And the cross street, beyond its far pavement.
            Row(zNear + 2f, seaEdge - 2f, xOut + _cross * 5f, _cross > 0 ? 90f : -90f, alongZ: true);
            _lampSpots.AddRange(LampsAlong(-span, span, zFar - 1.2f, 0f, 24f));
        }

        /// <summary>Buildings with their fronts on a line: along frame x at z = <paramref name="front"/>, or along z at x = front.</summary>
        private void Row(float from, float to, float front, float yaw, bool alongZ = false)
        {
            float at = from;
            while (at < to - 6f)
            {
                float w = _type switch
                {
                    VehicleType.Truck => R(24f, 42f),
                    VehicleType.Bus => R(14f, 24f),
                    _ => R(8f, 14f),
                };
                w = MathF.Min(w, to - at);
                float mid = at + w / 2;
                var pos = alongZ ? new Vector3(front, 0, mid) : new Vector3(mid, 0, front);
                var b = At(Slot.Solid, pos.X, pos.Z);
                var g = At(Slot.Glow, pos.X, pos.Z);
                b.PushTransform(pos, new Vector3(0, yaw, 0));
                g.PushTransform(pos, new Vector3(0, yaw, 0));
                float d = _type switch
                {
                    VehicleType.Truck => Warehouse(b, g, w),
                    VehicleType.Bus => _rng.Next(3) == 0 ? Shop(b, g, w, 2) : Block(b, g, w),
                    _ => alongZ && _rng.Next(2) == 0 ? House(b, g, w) : Shop(b, g, w, 1 + _rng.Next(2)),
                };
                b.PopTransform();
                g.PopTransform();
                // A building's own frame: front at local z = 0 facing -Z, depth towards +Z.
                var back = Vector3.Transform(new Vector3(0, 0, d / 2), Matrix4x4.CreateFromQuaternion(Quat.Euler(0, yaw, 0)));
                Blockers.Add(new Blocker(pos + back + new Vector3(0, 3f, 0), new Vector3(w - 0.4f, 6f, d), yaw));
                at += w + (_type == VehicleType.Truck ? R(6f, 12f) : R(0.5f, 4f));
            }
        }

        private Color WindowColour() => _night
            ? (_rng.NextDouble() < 0.65 ? new Color(1f, R(0.78f, 0.9f), R(0.45f, 0.6f)) : new Color(0.05f, 0.06f, 0.09f))
            : new Color(0.42f, 0.55f, 0.66f);

        private void Windows(MeshBuilder g, float w, float y0, float floors, float floorH, float spacing, float winW, float winH)
        {
            int n = Math.Max(1, (int)(w / spacing));
            for (int f = 0; f < floors; f++)
                for (int i = 0; i < n; i++)
                {
                    float x = -w / 2 + (i + 0.5f) * w / n;
                    g.Box(new Vector3(winW, winH, 0.08f), WindowColour(), new Vector3(x, y0 + f * floorH + floorH * 0.55f, -0.02f));
                }
        }

        /// <summary>A town shop: shop window and awning below, flats above, a parapet on the flat roof.</summary>
        private float Shop(MeshBuilder b, MeshBuilder g, float w, int upper)
        {
            float d = R(8f, 12f), h = 3.6f + upper * 3f;
            var wall = Pick(_facades);
            b.Box(new Vector3(w - 0.3f, h, d), wall, new Vector3(0, h / 2, d / 2));
            b.Box(new Vector3(w - 0.1f, 0.4f, d + 0.2f), Shade(wall, 0.8f), new Vector3(0, h + 0.2f, d / 2));
            var awning = Pick([new Color(0.85f, 0.2f, 0.18f), new Color(0.15f, 0.45f, 0.75f), new Color(0.2f, 0.6f, 0.35f), new Color(0.95f, 0.7f, 0.15f)]);
            b.Wedge(new Vector3(w - 1.2f, 0.5f, 1.4f), awning, new Vector3(0, 3.25f, -0.7f), new Vector3(0, 180f, 0));
            b.Box(new Vector3(w * 0.6f, 0.6f, 0.12f), Shade(awning, 0.7f), new Vector3(0, 3.75f, -0.08f));
            g.Box(new Vector3(w - 1.6f, 2.2f, 0.08f), _night ? new Color(1f, 0.9f, 0.7f) : new Color(0.38f, 0.5f, 0.6f), new Vector3(0, 1.4f, -0.02f));
            b.Box(new Vector3(1.1f, 2.3f, 0.1f), Shade(wall, 0.5f), new Vector3(w / 2 - 1.2f, 1.15f, -0.04f));
            Windows(g, w - 1f, 3.6f, upper, 3f, 2.6f, 1.1f, 1.4f);
            return d;
        }

        /// <summary>A house with a pitched roof, a door and two floors of windows.</summary>
        private float House(MeshBuilder b, MeshBuilder g, float w)
        {
            float d = R(7f, 9f), h = 5.6f;
            var wall = Pick(_facades);
            b.Box(new Vector3(w - 1f, h, d), wall, new Vector3(0, h / 2, d / 2));
            var roof = Pick([new Color(0.6f, 0.28f, 0.22f), new Color(0.35f, 0.36f, 0.4f), new Color(0.5f, 0.33f, 0.25f)]);
            float slope = MathF.Sqrt(d * d / 4 + 2.6f * 2.6f), angle = MathF.Atan2(2.6f, d / 2) * Mathf.Rad2Deg;
            b.Box(new Vector3(w - 0.4f, 0.25f, slope + 0.5f), roof, new Vector3(0, h + 1.3f, d / 4), new Vector3(-angle, 0, 0));
            b.Box(new Vector3(w - 0.4f, 0.25f, slope + 0.5f), roof, new Vector3(0, h + 1.3f, d * 3 / 4), new Vector3(angle, 0, 0));
            // Gable ends: two ramps back to back under the roof.
            b.Wedge(new Vector3(w - 1f, 2.6f, d / 2), wall, new Vector3(0, h + 1.3f, d * 3 / 4));
            b.Wedge(new Vector3(w - 1f, 2.6f, d / 2), wall, new Vector3(0, h + 1.3f, d / 4), new Vector3(0, 180f, 0));
            b.Box(new Vector3(1f, 2.1f, 0.1f), Shade(roof, 0.8f), new Vector3(0, 1.05f, -0.04f));
            Windows(g, w - 1f, 0f, 2, 2.8f, 3.2f, 1.1f, 1.2f);
            return d;
        }

        /// <summary>A block of flats or offices, three to six floors, with a roof plant box.</summary>
        private float Block(MeshBuilder b, MeshBuilder g, float w)
        {
            int floors = 3 + _rng.Next(4);
            float d = R(10f, 14f), h = floors * 3.2f + 0.6f;
            var wall = Pick(_facades);
            b.Box(new Vector3(w - 0.4f, h, d), wall, new Vector3(0, h / 2, d / 2));
            b.Box(new Vector3(w, 0.5f, d + 0.3f), Shade(wall, 0.75f), new Vector3(0, h + 0.25f, d / 2));
            b.Box(new Vector3(w * 0.3f, 1.6f, d * 0.3f), new Color(0.6f, 0.62f, 0.64f), new Vector3(w * 0.15f, h + 1.3f, d * 0.6f));
            for (int f = 1; f < floors; f++) b.Box(new Vector3(w - 0.3f, 0.18f, 0.25f), Shade(wall, 0.8f), new Vector3(0, f * 3.2f, -0.1f));
            Windows(g, w - 1f, 0f, floors, 3.2f, 2.4f, 1.3f, 1.6f);
            return d;
        }

        /// <summary>A warehouse: ribbed walls, a shallow roof, roller doors with a lamp over each.</summary>
        private float Warehouse(MeshBuilder b, MeshBuilder g, float w)
        {
            float d = R(18f, 26f), h = R(8f, 11f);
            var wall = Pick(_facades);
            b.Box(new Vector3(w, h, d), wall, new Vector3(0, h / 2, d / 2));
            for (float x = -w / 2 + 1f; x < w / 2 - 0.5f; x += 2f)
                b.Box(new Vector3(0.25f, h - 0.4f, 0.12f), Shade(wall, 0.86f), new Vector3(x, h / 2 - 0.2f, -0.05f));
            b.Box(new Vector3(w + 0.6f, 0.6f, d + 0.6f), new Color(0.45f, 0.47f, 0.5f), new Vector3(0, h + 0.3f, d / 2));
            int doors = Math.Max(1, (int)(w / 12f));
            for (int i = 0; i < doors; i++)
            {
                float x = -w / 2 + (i + 0.5f) * w / doors;
                b.Box(new Vector3(4.2f, 4.6f, 0.2f), new Color(0.72f, 0.73f, 0.72f), new Vector3(x, 2.3f, -0.12f));
                for (int k = 0; k < 6; k++) b.Box(new Vector3(4.2f, 0.06f, 0.24f), new Color(0.55f, 0.56f, 0.56f), new Vector3(x, 0.5f + k * 0.7f, -0.14f));
                b.Box(new Vector3(4.8f, 0.25f, 0.3f), Yellow, new Vector3(x, 4.75f, -0.16f));
                g.Box(new Vector3(0.7f, 0.25f, 0.3f), _night ? new Color(1f, 0.85f, 0.55f) : new Color(0.75f, 0.75f, 0.72f), new Vector3(x, 5.4f, -0.2f));
            }
            Windows(g, w - 4f, h - 2.6f, 1, 2.2f, 5f, 2.4f, 0.8f);
            return d;
        }

        // ------------------------------------------------------------------ seafront

        /// <summary>Grass verge, promenade or quay, railing, sea wall.</summary>
        public void Seafront()
        {
            float z0 = Hz + Pave, z1 = SeaZ - _deck;
            Band(-Reach, -Hx - Pave, -Hz - Pave + 3f, z1, -0.01f, Verge, 40f);
            Band(Hx + Pave, Reach, -Hz - Pave + 3f, z1, -0.01f, Verge, 40f);
            Band(-Hx - Pave, Hx + Pave, z0, z1, -0.01f, Verge);
            bool quay = _type == VehicleType.Truck;
            var deck = quay ? new Color(0.62f, 0.62f, 0.6f) : new Color(0.82f, 0.74f, 0.6f);
            Band(-Reach, Reach, z1, SeaZ, PaveTop, deck, 20f);
            for (float x = -Reach; x < Reach; x += 20f)
            {
                // Sea wall face, then the railing (or a quay's yellow edge and bollards).
                Slab(Slot.Ground, x, x + 20f, -2.2f, PaveTop - 0.02f, SeaZ - 0.6f, SeaZ, new Color(0.58f, 0.56f, 0.52f));
                if (quay)
                {
                    Slab(Slot.Ground, x, x + 20f, PaveTop - 0.05f, PaveTop + 0.01f, SeaZ - 0.9f, SeaZ - 0.6f, Yellow);
                    var m = At(Slot.Solid, x + 10f, SeaZ);
                    m.Cylinder(0.22f, 0.5f, 8, new Color(0.2f, 0.2f, 0.22f), center: new Vector3(x + 10f, PaveTop + 0.25f, SeaZ - 1.3f));
                }
                else if (MathF.Abs(x + 10f) < 160f)
                {
                    var m = At(Slot.Solid, x + 10f, SeaZ);
                    m.Box(new Vector3(20f, 0.08f, 0.08f), Metal, new Vector3(x + 10f, PaveTop + 1f, SeaZ - 0.35f));
                    m.Box(new Vector3(20f, 0.06f, 0.06f), Metal, new Vector3(x + 10f, PaveTop + 0.55f, SeaZ - 0.35f));
                    for (float px = x + 1f; px < x + 20f; px += 2.5f)
                        m.Box(new Vector3(0.08f, 1f, 0.08f), Metal, new Vector3(px, PaveTop + 0.5f, SeaZ - 0.35f));
                }
            }
            Blockers.Add(new Blocker(new Vector3(0, 0.6f, SeaZ - 0.3f), new Vector3(2 * Reach, 1.2f, 0.6f), 0f));
            _lampSpots.AddRange(LampsAlong(-Hx - 40f, Hx + 40f, SeaZ - 1.4f, 180f, 22f));
            if (quay) Crane(_cross * -(Hx * 0.5f), SeaZ - 1f);
            else Benches(z1);
        }

        private void Benches(float z)
        {
            for (float x = -Hx - 20f; x < Hx + 20f; x += R(12f, 18f))
            {
                var m = At(Slot.Solid, x, z);
                var wood = new Color(0.55f, 0.36f, 0.22f);
                m.Box(new Vector3(1.8f, 0.08f, 0.5f), wood, new Vector3(x, PaveTop + 0.45f, z + 1.2f));
                m.Box(new Vector3(1.8f, 0.4f, 0.08f), wood, new Vector3(x, PaveTop + 0.75f, z + 1.45f));
                foreach (float s in new[] { -0.8f, 0.8f }) m.Box(new Vector3(0.08f, 0.45f, 0.5f), Metal, new Vector3(x + s, PaveTop + 0.22f, z + 1.2f));
            }
        }

        /// <summary>A quayside gantry crane reaching out over the water.</summary>
        private void Crane(float x, float z)
        {
            var m = At(Slot.Solid, x, z);
            var paint = new Color(0.95f, 0.55f, 0.12f);
            foreach (float dx in new[] { -5f, 5f })
                foreach (float dz in new[] { -6f, 0f })
                    m.Box(new Vector3(0.8f, 22f, 0.8f), paint, new Vector3(x + dx, 11f, z + dz));
            m.Box(new Vector3(11f, 1.2f, 1.2f), paint, new Vector3(x, 20f, z - 6f));
            m.Box(new Vector3(11f, 1.2f, 1.2f), paint, new Vector3(x, 20f, z));
            m.Box(new Vector3(3f, 1.4f, 46f), paint, new Vector3(x, 23f, z + 10f));
            m.Box(new Vector3(4f, 3f, 4f), new Color(0.3f, 0.32f, 0.36f), new Vector3(x, 21f, z - 3f));
            m.Box(new Vector3(0.1f, 10f, 0.1f), Metal, new Vector3(x, 17.5f, z + 24f));
            m.Box(new Vector3(2.4f, 0.5f, 1.2f), new Color(0.2f, 0.2f, 0.22f), new Vector3(x, 12.3f, z + 24f));
            Blockers.Add(new Blocker(new Vector3(x, 2f, z - 3f), new Vector3(11f, 4f, 7.2f), 0f));
        }

        // ------------------------------------------------------------------ the open end

        /// <summary>The end of the lot without a street: a hedge, a wall, a depot canopy or a fenced container yard.</summary>
        public void Edge()
        {
            float side = -_cross, x0 = side * (Hx + Pave + 6f), zA = -Hz - Pave, zB = SeaZ - _deck;
            switch (_type)
            {
                case VehicleType.Truck:
                    Fence(x0, zA, zB, new Color(0.42f, 0.5f, 0.46f));
                    for (float z = zA + 4f; z < zB - 8f; z += R(8f, 12f))
                    {
                        int high = 1 + _rng.Next(3);
                        float x = x0 + side * R(6f, 12f);
                        var m = At(Slot.Solid, x, z);
                        for (int k = 0; k < high; k++)
                            Container(m, new Vector3(x, k * 2.6f, z), side * 90f + R(-3f, 3f));
                    }
                    break;
                case VehicleType.Bus:
                    Canopy(x0 + side * 5f, zA + 4f, MathF.Max(zA + 20f, zB - 10f));
                    Fence(x0, zA, zB, new Color(0.2f, 0.35f, 0.3f));
                    break;
                default:
                    if (_rng.Next(2) == 0) Hedge(x0, zA, zB);
                    else Wall(x0, zA, zB);
                    break;
            }
            Blockers.Add(new Blocker(new Vector3(x0, 1f, (zA + zB) / 2), new Vector3(0.6f, 2f, zB - zA), 0f));
        }

        private void Fence(float x, float z0, float z1, Color c)
        {
            for (float z = z0; z < z1 - 0.01f; z += 10f)
            {
                float len = MathF.Min(10f, z1 - z);
                var m = At(Slot.Solid, x, z + len / 2);
                m.Box(new Vector3(0.06f, 0.06f, len), c, new Vector3(x, 2f, z + len / 2));
                m.Box(new Vector3(0.06f, 0.06f, len), c, new Vector3(x, 1f, z + len / 2));
                m.Box(new Vector3(0.03f, 1.9f, len), Shade(c, 1.2f) with { A = 1f }, new Vector3(x, 1.05f, z + len / 2));
                for (float p = 0; p < len; p += 2.5f) m.Box(new Vector3(0.1f, 2.2f, 0.1f), Metal, new Vector3(x, 1.1f, z + p));
            }
        }

        private void Hedge(float x, float z0, float z1)
        {
            for (float z = z0; z < z1 - 0.01f; z += 5f)
            {
                float len = MathF.Min(5f, z1 - z);
                var m = At(Slot.Solid, x, z + len / 2);
                var green = new Color(0.24f, R(0.44f, 0.52f), 0.2f);
                m.BevelledBox(new Vector3(1.4f, R(1.3f, 1.6f), len + 0.2f), 0.25f, green, new Vector3(x, 0.7f, z + len / 2));
            }
        }

        private void Wall(float x, float z0, float z1)
        {
            var brick = Pick([new Color(0.72f, 0.4f, 0.3f), new Color(0.8f, 0.76f, 0.68f)]);
            for (float z = z0; z < z1 - 0.01f; z += 10f)
            {
                float len = MathF.Min(10f, z1 - z);
                var m = At(Slot.Solid, x, z + len / 2);
                m.Box(new Vector3(0.4f, 1.8f, len), brick, new Vector3(x, 0.9f, z + len / 2));
                m.Box(new Vector3(0.55f, 0.12f, len), Shade(brick, 0.8f), new Vector3(x, 1.86f, z + len / 2));
                for (float p = 0; p <= len; p += 5f) m.Box(new Vector3(0.6f, 2.1f, 0.6f), Shade(brick, 0.9f), new Vector3(x, 1.05f, z + p));
            }
        }

        private static void Container(MeshBuilder m, Vector3 at, float yaw)
        {
            var colours = new[] { new Color(0.75f, 0.2f, 0.15f), new Color(0.15f, 0.4f, 0.7f), new Color(0.2f, 0.55f, 0.35f), new Color(0.9f, 0.62f, 0.12f), new Color(0.5f, 0.5f, 0.55f) };
            var c = colours[(int)MathF.Abs(at.X * 7 + at.Y * 3 + at.Z * 5) % colours.Length];
            m.PushTransform(at, new Vector3(0, yaw, 0));
            m.Box(new Vector3(2.44f, 2.55f, 6.1f), c, new Vector3(0, 1.3f, 0));
            for (float z = -2.7f; z <= 2.7f; z += 0.9f) m.Box(new Vector3(2.5f, 2.3f, 0.12f), Shade(c, 0.85f), new Vector3(0, 1.3f, z));
            m.PopTransform();
        }

        /// <summary>A bus depot's canopy: a long roof on posts with a lit strip under it.</summary>
        private void Canopy(float x, float z0, float z1)
        {
            float len = z1 - z0, mid = (z0 + z1) / 2;
            var m = At(Slot.Solid, x, mid);
            var g = At(Slot.Glow, x, mid);
            m.Box(new Vector3(9f, 0.4f, len), new Color(0.85f, 0.86f, 0.88f), new Vector3(x, 5.2f, mid));
            m.Box(new Vector3(9.4f, 0.5f, 0.3f), new Color(0.2f, 0.45f, 0.75f), new Vector3(x, 5.3f, z0));
            m.Box(new Vector3(9.4f, 0.5f, 0.3f), new Color(0.2f, 0.45f, 0.75f), new Vector3(x, 5.3f, z1));
            for (float z = z0 + 1f; z < z1; z += 8f)
                foreach (float dx in new[] { -4f, 4f })
                {
                    m.Box(new Vector3(0.35f, 5f, 0.35f), Metal, new Vector3(x + dx, 2.5f, z));
                    Post(x + dx, z, 0.25f, 0f, 5f);
                }
            g.Box(new Vector3(0.3f, 0.08f, len - 2f), _night ? new Color(0.85f, 0.95f, 1f) : new Color(0.8f, 0.82f, 0.85f), new Vector3(x, 4.98f, mid));
        }

        // ------------------------------------------------------------------ lamps, trees, horizon

        private static IEnumerable<Vector4> LampsAlong(float from, float to, float z, float yaw, float spacing)
        {
            int n = Math.Max(1, (int)((to - from) / spacing));
            for (int i = 0; i <= n; i++) yield return new Vector4(from + i * (to - from) / n, z, yaw, 0f);
        }

        /// <summary>Street lamps round the lot (facing it), along the street and the seafront; lit at night with a pool of light under each.</summary>
        public void Lamps()
        {
            float ox = Hx + LampSetback, oz = Hz + LampSetback;
            int nx = Math.Max(1, (int)(2 * Hx / 20f)), nz = Math.Max(1, (int)(2 * Hz / 20f));
            for (int i = 0; i < nx; i++)
            {
                float x = -Hx + (i + 0.5f) * 2 * Hx / nx;
                _lampSpots.Add(new Vector4(x, oz, 180f, 1f));
                _lampSpots.Add(new Vector4(x, -oz, 0f, 1f));
            }
            for (int i = 0; i < nz; i++)
            {
                float z = -Hz + (i + 0.5f) * 2 * Hz / nz;
                _lampSpots.Add(new Vector4(ox, z, -90f, 1f));
                _lampSpots.Add(new Vector4(-ox, z, 90f, 1f));
            }
            // Wide lots get floodlight masts at their corners (and halfway along long sides), which reach the middle.
            bool lit = Hx * Hz * 4 > 2000f;
            if (lit)
            {
                var masts = new List<Vector2>();
                foreach (float sx in new[] { -1f, 1f })
                    foreach (float sz in new[] { -1f, 1f }) masts.Add(new Vector2(sx * (Hx + LampSetback), sz * (Hz + LampSetback)));
                for (int i = 1, n = (int)MathF.Ceiling(Hz / 20f); i < n; i++)
                    foreach (float sx in new[] { -1f, 1f }) masts.Add(new Vector2(sx * (Hx + LampSetback), -Hz + i * 2 * Hz / n));
                for (int i = 1, n = (int)MathF.Ceiling(Hx / 20f); i < n; i++)
                    foreach (float sz in new[] { -1f, 1f }) masts.Add(new Vector2(-Hx + i * 2 * Hx / n, sz * (Hz + LampSetback)));
                foreach (var p in masts)
                    if (!InCorridor(p, 1f)) Mast(p);
            }
            foreach (var spot in _lampSpots)
            {
                if (InCorridor(new Vector2(spot.X, spot.Y), 1.5f)) continue;
                var xf = Matrix4x4.CreateFromQuaternion(Quat.Euler(0, spot.Z, 0)) * Matrix4x4.CreateTranslation(spot.X, PaveTop - 0.1f, spot.Y);
                At(Slot.Solid, spot.X, spot.Y).Append(_kit.Demo.LampMesh, xf);
                // The pole, and the arm with its head reaching out over the pavement.
                float foot = PaveTop - 0.1f;
                Post(spot.X, spot.Y, 0.12f, foot, foot + 5.3f);
                var arm = Vector3.Transform(new Vector3(0, 0, 0.9f), xf);
                Post(arm.X, arm.Z, 0.8f, foot + 4.95f, foot + 5.35f);
                At(Slot.Glow, spot.X, spot.Y).Append(_kit.Demo.LampGlassMesh, xf, new Color(1f, 0.86f, 0.6f));
                if (!_night) continue;
                var pool = Vector3.Transform(new Vector3(0, 0, 1.6f), xf);
                At(Slot.Halo, spot.X, spot.Y).Append(_kit.HaloMesh, Matrix4x4.CreateTranslation(pool.X, LineTop + 0.1f, pool.Z));
                // Real light only where the driving is: the lamps round the lot, unless masts light it already.
                if (spot.W == 0 || lit) continue;
                var head = Vector3.Transform(new Vector3(0, 4.8f, 1.25f), xf);
                Lights.Add(new LampLight("LampLight", Vector3.Transform(head, Frame), 17f, 3.2f, new Color(1f, 0.8f, 0.52f)));
            }
        }

        private void Mast(Vector2 p)
        {
            var m = At(Slot.Solid, p.X, p.Y);
            m.BevelledBox(new Vector3(0.6f, 0.5f, 0.6f), 0.08f, Metal, new Vector3(p.X, PaveTop + 0.15f, p.Y));
            m.Cone(0.2f, 0.12f, 13f, 8, Metal, center: new Vector3(p.X, PaveTop + 6.5f, p.Y));
            Post(p.X, p.Y, 0.3f, 0f, 13.5f);
            Post(p.X, p.Y, 1.2f, 12.9f, 13.5f);
            m.Box(new Vector3(2.2f, 0.5f, 0.9f), Metal, new Vector3(p.X, 13.2f, p.Y));
            At(Slot.Glow, p.X, p.Y).Box(new Vector3(2f, 0.06f, 0.7f), new Color(1f, 0.92f, 0.75f), new Vector3(p.X, 12.93f, p.Y));
            if (!_night) return;
            Lights.Add(new LampLight("FloodLight", Vector3.Transform(new Vector3(p.X, 12.5f, p.Y), Frame), 46f, 3f, new Color(1f, 0.9f, 0.75f)));
        }

        /// <summary>Trees and bushes on the verges and in the open land beyond the buildings; never on a road or the lot.</summary>
        public void Trees()
        {
            int count = _type == VehicleType.Truck ? 50 : 90;
            float zStreet = -Hz - Pave - _road - 4f;
            for (int i = 0, tries = 0; i < count && tries < count * 8; tries++)
            {
                float x = R(-Hx - 120f, Hx + 120f), z = R(zStreet - 110f, SeaZ - 6f);
                if (!Free(x, z)) continue;
                i++;
                float scale = R(0.8f, 1.35f), yaw = R(0, 360f);
                var xf = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(0, yaw, 0)) * Matrix4x4.CreateTranslation(x, 0, z);
                var m = At(Slot.Solid, x, z);
                if (_rng.Next(3) == 0) { m.Append(_kit.Demo.BushMesh, xf, new Color(R(0.85f, 1.1f), R(0.9f, 1.1f), 1f)); continue; }
                m.Append(_kit.Demo.TrunkMesh, xf);
                // The crown hides more than the trunk: one cylinder round both.
                Post(x, z, 1.4f * scale, 0f, 4.5f * scale);
                m.Append(_kit.Demo.CrownMesh, xf, new Color(R(0.8f, 1.1f), R(0.88f, 1.08f), R(0.8f, 1f)));
            }
            // A row of street trees on the verges beside the seafront.
            for (float x = -Hx - 30f; x < Hx + 30f; x += R(7f, 11f))
            {
                float z = Hz + Pave + _verge / 2 + 0.5f;
                if (MathF.Abs(x) < Hx + Pave + 1f && _verge < 4f) continue;
                if (!Free(x, z)) continue;
                var xf = Matrix4x4.CreateScale(R(0.8f, 1.05f)) * Matrix4x4.CreateTranslation(x, 0, z);
                At(Slot.Solid, x, z).Append(_kit.Demo.BushMesh, xf);
            }
        }

        private bool InCorridor(Vector2 p, float margin) => StartCorridor is { } c && c.Holds(p, margin);

        /// <summary>True where a tree stands clear of the lot, roads, pavements, buildings, the edge wall and the start corridor.</summary>
        private bool Free(float x, float z)
        {
            if (InCorridor(new Vector2(x, z), 4f)) return false;
            float zNear = -Hz - Pave, zFar = zNear - _road;
            if (MathF.Abs(x) < Hx + Pave + 2.5f && MathF.Abs(z) < Hz + Pave + 2.5f) return false;      // lot and ring
            if (z > zFar - 6f && z < zNear + 5f) return false;                                            // main street
            if (z > SeaZ - 7f) return false;                                                              // seafront
            float xc = _cross * (Hx + Pave), xo = xc + _cross * (_road + 4f);
            if (z > zNear && (x - xc) * (x - xo) < 0 || MathF.Abs(x - xo) < 3f) return false;             // cross street
            float span = Hx + 45f, back = _type == VehicleType.Truck ? 32f : 20f;
            if (z < zFar - 4f && z > zFar - back && MathF.Abs(x) < span + 3f) return false;              // row of buildings
            if (z > zNear && _cross * (x - xo) > 0 && _cross * (x - xo) < back) return false;
            float xe = -_cross * (Hx + Pave + 6f);
            if (z > zNear && MathF.Abs(x - xe) < 2.5f) return false;                                      // edge wall
            if (_type != VehicleType.Car && z > zNear && -_cross * (x - xe) > 0 && -_cross * (x - xe) < 18f) return false;   // canopy or container yard
            return true;
        }

        /// <summary>Low hills round the landward horizon, far enough for the fog to soften them.</summary>
        public void Hills()
        {
            for (int i = 0; i < 14; i++)
            {
                float a = MathF.PI * (1.05f + i / 13f * 0.9f), r = R(230f, 290f);
                float x = MathF.Cos(a) * r * 1.2f, z = MathF.Sin(a) * r * 0.6f - 60f;
                var m = At(Slot.Solid, x, z);
                m.Icosphere(R(45f, 80f), 1, new Color(0.36f, R(0.5f, 0.58f), 0.34f), new Vector3(x, -8f, z), scale: new Vector3(1.4f, R(0.35f, 0.55f), 1f));
            }
        }

        // ------------------------------------------------------------------ output

        public CellMesh[] BuildCells()
        {
            var cells = new List<CellMesh>();
            foreach (var ((cx, cz, slot), b) in _cells)
            {
                if (b.TriangleCount == 0) continue;
                string name = $"{slot}{cx}_{cz}";
                cells.Add(new CellMesh(name, slot, b.ToMesh(name)));
            }
            return cells.ToArray();
        }

        public void Emit(Transform parent, CellMesh[] cells)
        {
            var ground = new Material(Shader.Find("Mobile/Diffuse")) { Name = "Scenery ground" };
            var solid = new Material(Shader.Find("Mobile/Diffuse")) { Name = "Scenery" };
            var glow = new Material(Shader.Find("Custom/Emissive")) { Name = "Windows" };
            glow.SetColor("_EmissionColor", Color.White);
            glow.SetFloat("_Intensity", _night ? 1.05f : 0.08f);
            if (_night)
            {
                ground.Color = new Color(0.62f, 0.66f, 0.76f);
                solid.Color = new Color(0.62f, 0.66f, 0.76f);
            }
            foreach (var (name, slot, mesh) in cells)
            {
                var material = slot switch { Slot.Ground => ground, Slot.Solid => solid, Slot.Glow => glow, _ => _kit.Halo };
                _kit.Place(name, mesh, material, Vector3.Zero, 0f, parent, castShadows: slot == Slot.Solid);
            }
        }
    }
}
