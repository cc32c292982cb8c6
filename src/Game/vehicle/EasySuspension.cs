/// <summary>Tunes every wheel below the object by natural frequency and damping ratio.</summary>
public class EasySuspension : Behaviour
{
    /// <summary>
    /// Works as an angular frequency: spring = mass × frequency². With 300 kg on a wheel, 10 gives
    /// a spring of 30000 and a damping ratio of 0.8 a damper of 4800.
    /// </summary>
    public float naturalFrequency = 10f;
    public float dampingRatio = 0.8f;
    public float forceShift = 0.03f;
    public bool setSuspensionDistance = true;
    private readonly List<WheelCollider> _wheels = new();

    protected override void Update()
    {
        var body = GetComponent<Rigidbody>();
        GetComponentsInChildren(_wheels);
        foreach (var wc in _wheels)
        {
            var spring = wc.SuspensionSpring;
            float m = wc.SprungMass;
            float root = MathF.Sqrt(m) * naturalFrequency;
            spring.Spring = root * root;
            spring.Damper = 2f * dampingRatio * MathF.Sqrt(spring.Spring * m);
            wc.SuspensionSpring = spring;

            float comY = body.IsAlive() ? body.CenterOfMass.Y : 0f;
            float wheelY = Transform.InverseTransformPoint(wc.Transform.Position).Y;
            // Height of the centre of mass above the wheel's bottom, less forceShift, so forces
            // act slightly below the centre of mass.
            wc.ForceAppPointDistance = comY - wheelY + wc.Radius - forceShift;

            // The guard keeps the division below from meeting zero, as with a wheel carrying no
            // mass.
            if (spring.TargetPosition > 0f && setSuspensionDistance && spring.Spring > 0f)
                wc.SuspensionDistance = m * Physics.Gravity.Length() / (spring.TargetPosition * spring.Spring);
        }
    }
}
