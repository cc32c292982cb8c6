using Game.Tests.Support;

namespace Game.Tests.Vehicle;

/// <summary>A model from the catalogue on a flat lot, driven straight through its controller's Move.</summary>
internal sealed class VehicleRig : IDisposable
{
    public GameHost Host { get; }
    public GameObject Vehicle { get; private set; } = null!;
    public CarController Controller => Vehicle.GetComponent<CarController>()!;
    public Rigidbody Body => Vehicle.GetComponent<Rigidbody>()!;
    public RigDriver Driver { get; private set; } = null!;

    /// <param name="slopeDegrees">Tilts the lot about the x axis so the vehicle faces uphill.</param>
    public VehicleRig(VehicleType type, int index, string sceneName = "Rig", float slopeDegrees = 0f)
    {
        Host = new GameHost();
        Host.WithScene(_ =>
        {
            var tilt = Quat.Euler(-slopeDegrees, 0f, 0f);
            var ground = new GameObject("Ground");
            ground.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, -0.5f, 0f), tilt), tilt);
            ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
            Vehicle = EngineObject.Instantiate(VehicleCatalog.Model(type, index), Vector3.Zero, tilt);
            Driver = new GameObject("Driver").AddComponent<RigDriver>();
            Driver.Car = Vehicle.GetComponent<CarController>();
        }, sceneName);
        Host.Frames(90); // settle on the springs
    }

    /// <summary>Speed along the heading, m/s.</summary>
    public float Speed => Vector3.Dot(Body.Velocity, Vehicle.Transform.Forward);
    public Vector3 Position => Body.Position;

    public void Run(float seconds, int fps = 60) => Host.Frames((int)MathF.Round(seconds * fps), 1.0 / fps);

    /// <summary>The tractor's body, and the trailer's if there is one.</summary>
    public IReadOnlyList<Rigidbody> Bodies => Vehicle.GetComponentsInChildren<Rigidbody>();

    /// <summary>Runs until the condition holds or the time is up; returns the game time it took.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60f; i++)
        {
            if (done()) return i / 60f;
            Host.Frame();
        }
        return float.PositiveInfinity;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Feeds the controller the five driving values every frame, as the driver input does.</summary>
internal sealed class RigDriver : Behaviour
{
    public CarController? Car;
    public float Steer, Accel, Footbrake, Handbrake;
    /// <summary>When set, the throttle holds this speed (m/s) instead of <see cref="Accel"/>.</summary>
    public float? Cruise;

    protected override void Update()
    {
        if (Car == null) return;
        float accel = Accel;
        if (Cruise is float target)
        {
            var rb = Car.GetComponent<Rigidbody>()!;
            accel = Vector3.Dot(rb.Velocity, rb.Transform.Forward) < target ? 1f : 0f;
        }
        Car.Move(Steer, accel, Footbrake, Handbrake, Footbrake < 0f);
    }
}
