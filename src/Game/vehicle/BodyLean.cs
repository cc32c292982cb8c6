/// <summary>
/// Leans the drawn body (not the physics body) on a sprung mass of its own: out of a turn, nose down under braking,
/// nose up pulling away. The simulated body sits on stiff springs that keep it stable on raycast wheels and against
/// low walls; a softer physical suspension that rolled a car by 2° also let its nose rise onto a 0.3 m wall. So the
/// rigid body keeps its small real lean and the shell adds the rest, the way the eye expects a car body to move.
/// </summary>
public class BodyLean : Behaviour
{
    /// <summary>The drawn body; its parent is the vehicle's physics object.</summary>
    public Transform? Body;
    /// <summary>The point (in the vehicle's frame) the shell turns about: about axle height under the centre of mass.</summary>
    public Vector3 Pivot;
    /// <summary>Added roll and pitch, degrees per g of sideways and lengthways acceleration.</summary>
    public float RollPerG;
    public float PitchPerG;
    /// <summary>The shell's own spring: natural frequency (Hz) and damping ratio.</summary>
    public float Frequency = 1.6f;
    public float DampingRatio = 0.6f;

    /// <summary>Current lean, degrees: positive roll puts the right side down, positive pitch the nose up.</summary>
    public float Roll => _roll;
    public float Pitch => _pitch;

    private Rigidbody? _rb;
    private Vector3 _lastVelocity;
    private bool _hasVelocity;
    private float _roll, _rollSpeed, _pitch, _pitchSpeed, _prevRoll, _prevPitch;

    protected override void Start() => _rb = GetComponent<Rigidbody>();

    // Integrated per physics step, from the velocity change of the last one: the same lean at any frame rate.
    protected override void FixedUpdate()
    {
        if (!_rb.IsAlive()) return;
        float h = Time.FixedDeltaTime;
        var v = _rb.Velocity;
        var a = _hasVelocity ? (v - _lastVelocity) / h : Vector3.Zero;
        _lastVelocity = v;
        _hasVelocity = true;
        float g = Physics.Gravity.Length();
        if (g <= 0f) g = 9.81f;
        // The body is pushed the other way from the acceleration: a turn to the left leans it to the right. A knock
        // (a step's worth of tens of g) only jolts it as hard as a full g would: a lean, not a flip.
        float rollTarget = -RollPerG * Math.Clamp(Vector3.Dot(a, Transform.Right) / g, -1f, 1f);
        float pitchTarget = PitchPerG * Math.Clamp(Vector3.Dot(a, Transform.Forward) / g, -1f, 1f);
        _prevRoll = _roll;
        _prevPitch = _pitch;
        Spring(ref _roll, ref _rollSpeed, rollTarget, h);
        Spring(ref _pitch, ref _pitchSpeed, pitchTarget, h);
    }

    private void Spring(ref float x, ref float speed, float target, float h)
    {
        float w = 2f * MathF.PI * Frequency;
        speed += (w * w * (target - x) - 2f * DampingRatio * w * speed) * h;
        x += speed * h;
    }

    // Drawn between the last two steps, like the interpolated body it rides on.
    protected override void LateUpdate()
    {
        if (!Body.IsAlive()) return;
        float t = Mathf.Clamp01(Physics.TimeSinceStep / Time.FixedDeltaTime);
        float roll = Mathf.Lerp(_prevRoll, _roll, t), pitch = Mathf.Lerp(_prevPitch, _pitch, t);
        var q = Quat.AngleAxis(-pitch, Vector3.UnitX) * Quat.AngleAxis(-roll, Vector3.UnitZ);
        Body.LocalRotation = q;
        Body.LocalPosition = Pivot - Vector3.Transform(Pivot, q);
    }
}
