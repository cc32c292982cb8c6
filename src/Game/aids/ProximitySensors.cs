/// <summary>
/// Parking sensors on both bumpers: a few sensors across each bumper's width (the outer ones turned out over the
/// corners) measure the gap to the nearest obstacle. Each sensor looks along a few parallel rays spread over its share
/// of the bumper, as a real sensor's cone covers its share: with one ray each, a bollard between two sensors behind a
/// bus went unseen all the way to the bump. The vehicle's own bodies never count. A rig's rear sensors ride on its
/// trailer, wherever the trailer has swung to.
/// </summary>
public sealed class ProximitySensors : Behaviour
{
    /// <summary>Sensors per bumper; each is one bar on the display.</summary>
    public const int PerBumper = 4;
    /// <summary>Parallel rays per sensor, spread across its share of the bumper.</summary>
    public const int RaysPerSensor = 3;
    /// <summary>How far the outer sensors look out over the corners, degrees.</summary>
    public const float CornerAngle = 30f;
    /// <summary>Rays start this far inside the body, so an obstacle touching the bumper still reads zero.</summary>
    private const float Inset = 0.25f;

    public SensorProfile Profile = SensorProfile.For(VehicleType.Car);
    /// <summary>Width and length of the footprint (the rig straight), metres.</summary>
    public Vector2 Footprint = new(1.8f, 4.3f);
    /// <summary>Height of the rays above the footprint's base: bumper height.</summary>
    public float Height = 0.5f;

    /// <summary>Gap in metres at each front sensor, left to right; infinity when nothing is in reach.</summary>
    public readonly float[] Front = new float[PerBumper];
    /// <summary>Gap in metres at each rear sensor, left to right as the driver sees them.</summary>
    public readonly float[] Rear = new float[PerBumper];

    private Rigidbody? _body, _trailer;
    private Transform? _rearCarrier;
    /// <summary>The rear sensors' rays (origins and directions) in the carrier's frame (the vehicle or its trailer).</summary>
    private readonly Vector3[] _rearAt = new Vector3[PerBumper * RaysPerSensor], _rearDir = new Vector3[PerBumper * RaysPerSensor];
    private bool _ready;

    public float NearestFront => Min(Front);
    public float NearestRear => Min(Rear);

    protected override void Awake()
    {
        Array.Fill(Front, float.PositiveInfinity);
        Array.Fill(Rear, float.PositiveInfinity);
    }

    private void Prepare()
    {
        _ready = true;
        _body = GetComponent<Rigidbody>();
        foreach (var rb in GameObject.GetComponentsInChildren<Rigidbody>())
            if (rb != _body) { _trailer = rb; break; }
        _rearCarrier = _trailer != null ? _trailer.Transform : Transform;
        // Where the rear bumper is now (the rig straight, as it spawns), kept in the frame of what carries it.
        for (int i = 0; i < PerBumper; i++)
            for (int r = 0; r < RaysPerSensor; r++)
            {
                var (at, dir) = Ray(i, r, rear: true);
                _rearAt[i * RaysPerSensor + r] = _rearCarrier.InverseTransformPoint(Transform.TransformPoint(at));
                _rearDir[i * RaysPerSensor + r] = _rearCarrier.InverseTransformDirection(Transform.TransformDirection(dir));
            }
    }

    /// <summary>Ray <paramref name="r"/> of sensor <paramref name="i"/> in the vehicle's frame: the sensor's own, moved across the bumper.</summary>
    private (Vector3 At, Vector3 Dir) Ray(int i, int r, bool rear)
    {
        var (at, dir) = Sensor(i, rear);
        float share = (Footprint.X - 0.2f) / PerBumper;
        float offset = (r - (RaysPerSensor - 1) / 2f) * share / RaysPerSensor;
        // Across the bumper, whichever way the sensor looks.
        return (at + new Vector3(offset, 0f, 0f), dir);
    }

    /// <summary>Sensor <paramref name="i"/> in the vehicle's own frame: where its ray starts and where it looks.</summary>
    public (Vector3 At, Vector3 Dir) Sensor(int i, bool rear)
    {
        float half = Footprint.X / 2f - 0.1f;
        float x = -half + 2f * half * (i + 0.5f) / PerBumper;
        float z = Footprint.Y / 2f - Inset;
        float turn = i == 0 ? -CornerAngle : i == PerBumper - 1 ? CornerAngle : 0f;
        var dir = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, turn, 0f));
        if (!rear) return (new Vector3(x, Height, z), dir);
        // Left to right as the driver sees the rear: the same sides as the front ones.
        return (new Vector3(x, Height, -z), new Vector3(dir.X, 0f, -dir.Z));
    }

    protected override void Update() => Measure();

    /// <summary>Casts every sensor's ray now.</summary>
    public void Measure()
    {
        if (!_ready) Prepare();
        for (int i = 0; i < PerBumper; i++)
        {
            float front = float.PositiveInfinity, rear = float.PositiveInfinity;
            for (int r = 0; r < RaysPerSensor; r++)
            {
                var (at, dir) = Ray(i, r, rear: false);
                front = MathF.Min(front, Cast(Transform.TransformPoint(at), Transform.TransformDirection(dir), _body));
                int k = i * RaysPerSensor + r;
                rear = MathF.Min(rear, Cast(_rearCarrier!.TransformPoint(_rearAt[k]), _rearCarrier.TransformDirection(_rearDir[k]), _trailer ?? _body));
            }
            (Front[i], Rear[i]) = (front, rear);
        }
    }

    private float Cast(Vector3 from, Vector3 dir, Rigidbody? ignore)
    {
        float reach = Profile.Range + Inset;
        if (!Physics.Raycast(from, dir, out var hit, reach, ignore, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return float.PositiveInfinity;
        // The other of a rig's two bodies is part of the vehicle, not an obstacle.
        if (hit.Rigidbody != null && (hit.Rigidbody == _body || hit.Rigidbody == _trailer)) return float.PositiveInfinity;
        return MathF.Max(0f, hit.Distance - Inset);
    }

    private static float Min(float[] gaps)
    {
        float m = float.PositiveInfinity;
        foreach (float g in gaps) m = MathF.Min(m, g);
        return m;
    }
}
