using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Every vehicle model driven headless on a flat lot through its controller, as the driver input would:
/// time to 20 km/h, top speed forwards and backwards, the turning circle at walking pace (kerb to kerb at
/// the outer tyres; for a rig, wall to wall over every body corner), the handbrake stop from 20 km/h, the
/// creep at rest with no input and the spread of one drive's end position at 30, 60 and 144 frames per second.
/// </summary>
public sealed class VehicleBench : IBenchmark
{
    private const float TwentyKmh = 20f / 3.6f;
    private static readonly string[] Kinds = ["zero_to_20_s", "top_kmh", "reverse_kmh", "turn_kerb_m", "stop_20_m", "creep_mm_per_min", "fps_drift_cm"];

    public string[] Figures => Models().SelectMany(m => Kinds.Select(k => Name(m.Name, k))).ToArray();

    private static IEnumerable<(VehicleType Type, int Index, string Name)> Models()
    {
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
            for (int i = 0; i < VehicleCatalog.Models(type).Count; i++)
                yield return (type, i, VehicleCatalog.Model(type, i).Name);
    }

    private static string Name(string model, string kind) => "vehicle_" + model.ToLowerInvariant().Replace(' ', '_') + "_" + kind;

    public void Run(BenchReport report)
    {
        foreach (var (type, index, model) in Models())
        {
            bool Wants(string kind) => report.Wants(Name(model, kind));
            if (Wants("zero_to_20_s") || Wants("stop_20_m"))
            {
                using var lot = new Lot(type, index);
                lot.Driver.Accel = 1f;
                float t = lot.RunUntil(() => lot.Speed >= TwentyKmh, 60f);
                report.Figure(Name(model, "zero_to_20_s"), t, "s");
                lot.Driver.Accel = 0f;
                lot.Driver.Handbrake = 1f;
                var at = lot.Position;
                lot.RunUntil(() => lot.Speed < 0.05f, 30f);
                report.Figure(Name(model, "stop_20_m"), Vector3.Distance(at, lot.Position), "m");
            }
            if (Wants("top_kmh"))
            {
                using var lot = new Lot(type, index);
                lot.Driver.Accel = 1f;
                report.Figure(Name(model, "top_kmh"), lot.FastestOver(60f, forwards: true) * 3.6f, "km/h");
            }
            if (Wants("reverse_kmh"))
            {
                using var lot = new Lot(type, index);
                lot.Driver.Footbrake = -1f;
                report.Figure(Name(model, "reverse_kmh"), lot.FastestOver(40f, forwards: false) * 3.6f, "km/h");
            }
            if (Wants("turn_kerb_m")) report.Figure(Name(model, "turn_kerb_m"), TurningCircle(type, index), "m");
            if (Wants("creep_mm_per_min"))
            {
                using var lot = new Lot(type, index);
                lot.Run(2f);
                var bodies = lot.Bodies();
                var start = bodies.Select(b => b.Position).ToArray();
                lot.Run(60f);
                float creep = bodies.Select((b, i) => Vector3.Distance(start[i], b.Position)).Max();
                report.Figure(Name(model, "creep_mm_per_min"), creep * 1000f, "mm/min");
            }
            if (Wants("fps_drift_cm"))
            {
                var ends = new[] { 30, 60, 144 }.Select(fps => DriveAt(type, index, fps)).ToArray();
                float spread = 0f;
                foreach (var a in ends) foreach (var b in ends) spread = MathF.Max(spread, Vector3.Distance(a, b));
                report.Figure(Name(model, "fps_drift_cm"), spread * 100f, "cm");
            }
        }
    }

    /// <summary>Full right lock at about 1.2 m/s for one turn; the mean of the swept box's two sides.</summary>
    private static float TurningCircle(VehicleType type, int index)
    {
        using var lot = new Lot(type, index);
        lot.Driver.Cruise = 1.2f;
        lot.Driver.Steer = 1f;
        lot.Run(4f);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float heading = 0f, last = lot.Vehicle.Transform.EulerAngles.Y;
        var points = new List<Vector3>();
        for (int frame = 0; heading < 360f && frame < 60 * 300; frame++)
        {
            lot.Frame(1.0 / 60.0);
            points.Clear();
            lot.Outline(type == VehicleType.Truck, points);
            foreach (var p in points)
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            }
            float yaw = lot.Vehicle.Transform.EulerAngles.Y;
            heading += MathF.Abs(Mathf.DeltaAngle(last, yaw));
            last = yaw;
        }
        return ((maxX - minX) + (maxZ - minZ)) / 2f;
    }

    /// <summary>
    /// One drive at a given frame rate: pull away, a right turn with the throttle pulsed, a left one on full
    /// lock at a crawl, a stop; where the vehicle ends.
    /// </summary>
    internal static Vector3 DriveAt(VehicleType type, int index, int fps)
    {
        using var lot = new Lot(type, index);
        double dt = 1.0 / fps;
        var d = lot.Driver;
        int frames = (int)Math.Round(14.0 * fps);
        for (int f = 0; f < frames; f++)
        {
            // Whole milliseconds count the time, so every rate switches the pedals at the same moments.
            int ms = f * 1000 / fps;
            d.Accel = ms < 2500 ? 1f : ms < 7000 ? (ms / 500 % 2 == 0 ? 1f : 0f) : ms < 10000 ? (ms / 250 % 3 == 0 ? 1f : 0f) : 0f;
            d.Steer = ms < 2500 ? 0f : ms < 7000 ? 0.6f : ms < 10000 ? -1f : 0f;
            d.Handbrake = ms >= 10500 ? 1f : 0f;
            lot.Frame(dt);
        }
        return lot.Position;
    }

    /// <summary>A model on a flat lot in a headless runtime of its own, its controller fed by <see cref="LotDriver"/>.</summary>
    internal sealed class Lot : IDisposable
    {
        private readonly Runtime _rt;
        public GameObject Vehicle { get; private set; } = null!;
        public LotDriver Driver { get; private set; } = null!;
        public Rigidbody Body => Vehicle.GetComponent<Rigidbody>()!;

        public Lot(VehicleType type, int index)
        {
            _rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }, new HeadlessBackend());
            _rt.AddScene("Lot", _ =>
            {
                var ground = new GameObject("Ground");
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
                Vehicle = EngineObject.Instantiate(VehicleCatalog.Model(type, index), Vector3.Zero, Quaternion.Identity);
                Driver = new GameObject("Driver").AddComponent<LotDriver>();
                Driver.Car = Vehicle.GetComponent<CarController>();
            });
            _rt.LoadSceneImmediately("Lot");
            for (int i = 0; i < 90; i++) Frame(1.0 / 60.0); // settle on the springs
        }

        public float Speed => Vector3.Dot(Body.Velocity, Vehicle.Transform.Forward);
        public Vector3 Position => Body.Position;

        public void Frame(double dt) => _rt.RunFrame(dt);
        public void Run(float seconds) { for (int i = 0; i < seconds * 60f; i++) Frame(1.0 / 60.0); }

        public float RunUntil(Func<bool> done, float maxSeconds)
        {
            for (int i = 0; i < maxSeconds * 60f; i++)
            {
                if (done()) return i / 60f;
                Frame(1.0 / 60.0);
            }
            return float.PositiveInfinity;
        }

        public float FastestOver(float seconds, bool forwards)
        {
            float best = 0f;
            for (int i = 0; i < seconds * 60f; i++)
            {
                Frame(1.0 / 60.0);
                best = MathF.Max(best, forwards ? Speed : -Speed);
            }
            return best;
        }

        /// <summary>The vehicle's bodies: the tractor, and a trailer if there is one.</summary>
        public List<Rigidbody> Bodies() => Vehicle.GetComponentsInChildren<Rigidbody>().ToList();

        /// <summary>The tyres' outer edges, or with <paramref name="corners"/> every body box's ground corners.</summary>
        public void Outline(bool corners, List<Vector3> into)
        {
            if (!corners)
            {
                foreach (var w in Vehicle.GetComponentsInChildren<WheelCollider>())
                {
                    if (!w.GetGroundHit(out var hit)) continue;
                    var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, w.Transform.Forward));
                    into.Add(hit.Point + side * 0.12f);
                    into.Add(hit.Point - side * 0.12f);
                }
                return;
            }
            foreach (var box in Vehicle.GetComponentsInChildren<BoxCollider>())
            {
                if (box.IsTrigger || box.GameObject.Tag is Tags.Front or Tags.Back) continue;
                var h = box.Size / 2f;
                for (int sx = -1; sx <= 1; sx += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                        into.Add(box.Transform.TransformPoint(box.Center + new Vector3(sx * h.X, -h.Y, sz * h.Z)));
            }
        }

        public void Dispose() => _rt.Dispose();
    }

    /// <summary>The five driving values, once per frame, as the driver input passes them.</summary>
    internal sealed class LotDriver : Behaviour
    {
        public CarController? Car;
        public float Steer, Accel, Footbrake, Handbrake;
        /// <summary>When set, the throttle holds this speed (m/s) instead of <see cref="Accel"/>.</summary>
        public float? Cruise;

        protected internal override void Update()
        {
            if (Car == null) return;
            float accel = Accel;
            if (Cruise is float target) accel = Vector3.Dot(Car.m_Rigidbody!.Velocity, Car.Transform.Forward) < target ? 1f : 0f;
            Car.Move(Steer, accel, Footbrake, Handbrake, Footbrake < 0f);
        }
    }
}
