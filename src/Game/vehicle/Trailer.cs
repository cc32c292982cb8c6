/// <summary>A towed body on free-rolling wheels.</summary>
public class Trailer : Behaviour
{
    public WheelCollider[] Wheel_Colliders = [];
    public Transform[] Wheel_Transforms = [];
    public Rigidbody? rigid;
    public Vector3 centerOfMass;

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        var body = Wheel_Colliders.Length > 0 && Wheel_Colliders[0].IsAlive() ? Wheel_Colliders[0].AttachedRigidbody : null;
        if (body.IsAlive()) body.CenterOfMass = centerOfMass;
        if (rigid.IsAlive()) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
    }

    protected override void Update()
    {
        for (int i = 0; i < Wheel_Colliders.Length; i++)
        {
            var wc = Wheel_Colliders[i];
            if (!wc.IsAlive()) continue;
            if (i < Wheel_Transforms.Length && Wheel_Transforms[i].IsAlive())
            {
                wc.GetWorldPose(out var p, out var q);
                Wheel_Transforms[i].SetPositionAndRotation(p, q);
            }
            // Unbraked and undriven: a trailer wheel rolls with the ground and nothing pushes a parked rig.
            wc.MotorTorque = 0f;
        }
    }
}
