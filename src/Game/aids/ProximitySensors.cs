/// <summary>
/// Parking sensors on both bumpers: a few rays across each bumper's width (the outer ones turned out over the corners)
/// measure the gap to the nearest obstacle. The vehicle's own bodies never count. A rig's rear sensors ride on its
/// trailer, wherever the trailer has swung to.
/// </summary>
public sealed class ProximitySensors : Behaviour
{
    /// <summary>Sensors per bumper; each is one bar on the display.</summary>
    public const int PerBumper = 4;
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
    /// <summary>The rear sensors' origins and directions in the carrier's frame (the vehicle or its trailer).</summary>
    private readonly Vector3[] _rearAt = new Vector3[PerBumper], _rearDir = new Vector3[PerBumper];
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
        {
            var (at, dir) = Sensor(i, rear: true);
            _rearAt[i] = _rearCarrier.InverseTransformPoint(Transform.TransformPoint(at));
            _rearDir[i] = _rearCarrier.InverseTransformDirection(Transform.TransformDirection(dir));
        }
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
            var (at, dir) = Sensor(i, rear: false);
            Front[i] = Cast(Transform.TransformPoint(at), Transform.TransformDirection(dir), _body);
            Rear[i] = Cast(_rearCarrier!.TransformPoint(_rearAt[i]), _rearCarrier.TransformDirection(_rearDir[i]), _trailer ?? _body);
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
