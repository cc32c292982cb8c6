/*
 * Builds the scenes and recorders that the physics tests share. Host wraps a build callback into
 * an engine host, and the builder methods are called inside that callback to create ground, boxes
 * or a car. The Car record then steers the built car, PhysicsProbe logs the messages its object
 * receives as text lines that Count and Steps query, and FixedDriver lets a test apply forces from
 * within the fixed step.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: flat ground, boxes, and a four-wheeled car.</summary>
internal static class PhysicsFixtures
{
    public const float Wheelbase = 2.6f;
    public const float Track = 1.6f;
    public const float WheelRadius = 0.35f;

    /// <summary>A 400 × 400 m slab whose top face is at y = 0.</summary>
    public static GameObject Ground(float size = 400f)
    {
        var go = new GameObject("Ground");
        // The slab is 1 m thick, so its centre lies half a metre down. The size parameter changes
        // only its width and depth.
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return go;
    }

    /// <summary>
    /// The position is the box's centre: a unit box resting on Ground has y = 0.5. The body keeps
    /// its default gravity unless the caller turns it off.
    /// </summary>
    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Static because no Rigidbody is added. A caller may still add one to the returned collider's
    /// object to make it dynamic.
    /// </summary>
    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// A 1,500 kg car whose origin sits on the ground at rest: body and cabin boxes, four wheels
    /// (0 front left, 1 front right, 2 rear left, 3 rear right), centre of mass low in the middle.
    /// </summary>
    public static Car Car(Vector3 position, float yawDegrees = 0f)
    {
        var root = new GameObject("Car") { Tag = "Player" };
        root.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yawDegrees, 0f));
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.CenterOfMass = new Vector3(0f, 0.45f, 0f);

        var body = new GameObject("Body") { Tag = "Player" };
        body.Transform.SetParent(root.Transform, false);
        // The body box spans heights 0.5 to 1.2, clear of the ground, and the cabin's underside,
        // 1.45 - 0.25, meets its top.
        body.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4.2f);

        var cabin = new GameObject("Cabin") { Tag = "Player" };
        cabin.Transform.SetParent(root.Transform, false);
        cabin.Transform.LocalPosition = new Vector3(0f, 1.45f, -0.3f);
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 2.2f);

        var wheels = new WheelCollider[4];
        // The order here sets the wheel numbers: Car.Drive powers indices 2 and 3 and steers 0 and
        // 1, so reordering would swap the axles' roles.
        var spots = new[]
        {
            new Vector3(-Track / 2, 0.5f, Wheelbase / 2), new Vector3(Track / 2, 0.5f, Wheelbase / 2),
            new Vector3(-Track / 2, 0.5f, -Wheelbase / 2), new Vector3(Track / 2, 0.5f, -Wheelbase / 2),
        };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = spots[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.ForceAppPointDistance = 0.3f;
            wheels[i] = wc;
        }
        return new Car(rb, wheels);
    }

    /// <summary>
    /// The callback has run by the time this returns, so locals it assigns can be used at once. The
    /// caller owns the host and must dispose it.
    /// </summary>
    public static EngineHost Host(Action build) => new EngineHost().WithScene(_ => build());

    /// <summary>Runs frames of 1/60 s for the given game time.</summary>
    public static void Run(this EngineHost host, float seconds) => host.RunFor(seconds);
}

/// <summary>
/// Wheels must hold four entries in the order the Car builder creates them, since Drive picks axles
/// by index.
/// </summary>
internal sealed record Car(Rigidbody Body, WheelCollider[] Wheels)
{
    public Vector3 Position => Body.Position;
    public Vector3 Forward => Body.Transform.Forward;
    /// <summary>
    /// Signed: negative in reverse, and sideways sliding does not count. A velocity of (3, 0, 4)
    /// with forward (0, 0, 1) gives 4.
    /// </summary>
    public float Speed => Vector3.Dot(Body.Velocity, Forward);

    /// <summary>
    /// Overwrites the inputs of all four wheels, so an omitted argument resets its input to zero
    /// and a brake must be passed again on each call. Torque is per wheel: 350 puts 700 on the rear
    /// axle.
    /// </summary>
    public void Drive(float motorTorquePerRearWheel, float brakeTorque = 0f, float steerDegrees = 0f)
    {
        for (int i = 0; i < 4; i++)
        {
            Wheels[i].MotorTorque = i >= 2 ? motorTorquePerRearWheel : 0f;
            Wheels[i].BrakeTorque = brakeTorque;
            Wheels[i].SteerAngle = i < 2 ? steerDegrees : 0f;
        }
    }
}

/// <summary>Records the physics messages its object receives, with the fixed step they came in.</summary>
internal sealed class PhysicsProbe : Behaviour
{
    /// <summary>
    /// One line per message, as in "51 collision-enter Wall". Count and Steps split on spaces, so
    /// the step and the kind must stay the first two words.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    public Vector3 EnterRelativeVelocity;
    /// <summary>
    /// Null until the first enter, which lets a test use it as a sign that contact has begun.
    /// </summary>
    public Collision? LastEnter;

    /// <summary>
    /// Read while a message is being handled, so it stamps the step that the message belongs to.
    /// </summary>
    private long Step => Runtime.Current.Physics.StepCount;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"{Step} trigger-enter {other.GameObject.Name}");
    protected internal override void OnTriggerStay(Collider other) => Events.Add($"{Step} trigger-stay {other.GameObject.Name}");
    protected internal override void OnTriggerExit(Collider other) => Events.Add($"{Step} trigger-exit {other.GameObject.Name}");

    protected internal override void OnCollisionEnter(Collision c)
    {
        Events.Add($"{Step} collision-enter {c.GameObject.Name}");
        EnterRelativeVelocity = c.RelativeVelocity;
        LastEnter = c;
    }

    protected internal override void OnCollisionStay(Collision c) => Events.Add($"{Step} collision-stay {c.GameObject.Name}");
    protected internal override void OnCollisionExit(Collision c) => Events.Add($"{Step} collision-exit {c.GameObject.Name}");

    /// <summary>
    /// Without a name it counts the kind for any partner. A name is compared, case included, with
    /// the end of the line.
    /// </summary>
    public int Count(string kind, string? other = null) =>
        Events.Count(e => e.Split(' ')[1] == kind && (other == null || e.EndsWith(" " + other, StringComparison.Ordinal)));

    /// <summary>Fixed steps in which the event happened.</summary>
    public List<long> Steps(string kind, string other) =>
        Events.Where(e => e.Split(' ')[1] == kind && e.EndsWith(" " + other, StringComparison.Ordinal)).Select(e => long.Parse(e.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
}

/// <summary>Runs an action in every FixedUpdate (drives bodies the way game code does).</summary>
internal sealed class FixedDriver : Behaviour
{
    /// <summary>
    /// Looked up on each fixed step, so it may be set after the component is added; until then
    /// nothing runs.
    /// </summary>
    public Action? OnFixed;
    protected internal override void FixedUpdate() => OnFixed?.Invoke();
}
