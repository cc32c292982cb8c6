using Game.Scenes;

/// <summary>
/// The parking aids of a level: once the vehicle is in the lot, the sensors on its bumpers with their bars and beep,
/// the rear-view camera with guide lines while reversing, and the two mirror views. Each follows its setting live,
/// so the pause menu's switches take effect at once. None changes how the vehicle drives or how a run is judged.
/// </summary>
public sealed class ParkingAids : Behaviour
{
    public VehicleType Type;
    public int Level;
    public RectTransform? Canvas;
    /// <summary>The on-screen driving controls: they show while the player drives.</summary>
    public GameObject? Controls;
    /// <summary>Shows the rear view whatever the gear (the screenshots and the frame-cost bench).</summary>
    public bool RearViewAlways;

    public ProximitySensors? Sensors { get; private set; }
    public ParkingBeep? Beep { get; private set; }
    public SensorBars? Bars { get; private set; }
    public RearView? Rear { get; private set; }
    public SideMirrors? Mirrors { get; private set; }

    private CarController? _car;

    public bool IsOn(ParkingAid aid) => AidSettings.IsOn(aid, Level);

    /// <summary>Adds the aids to a level scene; they attach themselves to the vehicle when it arrives.</summary>
    internal static ParkingAids AddTo(LevelSceneContext context, LevelScreens screens, GameObject drivingControls)
    {
        var aids = new GameObject("ParkingAids").AddComponent<ParkingAids>();
        aids.Type = context.VehicleType;
        aids.Level = AidSettings.CurrentLevel(context.VehicleType);
        aids.Canvas = context.Canvas;
        aids.Controls = drivingControls;
        AidSwitches.AddTo(screens.PauseMenu, aids);
        return aids;
    }

    protected override void LateUpdate()
    {
        if (!_car.IsAlive())
        {
            var player = PlayerVehicle.Find();
            if (!player.IsAlive() || player.GetComponent<CarController>() is not { } car) return;
            Attach(car);
        }
        bool reversing = RearViewAlways || CarInput.instance is { } input && (input.ReverseGear || input.isReverseTemp);
        Sensors!.Enabled = IsOn(ParkingAid.Sensors);
        Beep!.Enabled = Sensors.Enabled;
        // The displays are for driving: not over the engine-start button (where the sensors' plan would sit), the
        // pause, save-me and advert screens (time stands still) or the result and failed panels (controls gone).
        bool onTheRoad = Beep.Driving() && Time.TimeScale > 0f;
        Bars?.Show(Sensors.Enabled && onTheRoad ? Sensors : null);
        Rear!.Show(IsOn(ParkingAid.RearCamera) && reversing && onTheRoad, _car!.CurrentSteerAngle);
        Mirrors!.Show(IsOn(ParkingAid.Mirrors) && onTheRoad);
    }

    private void Attach(CarController car)
    {
        _car = car;
        var vehicle = car.GameObject;
        var model = vehicle.GetComponent<VehicleModel>();
        var footprint = model?.Footprint ?? new Vector2(1.8f, 4.3f);
        Sensors = vehicle.AddComponent<ProximitySensors>();
        Sensors.Profile = SensorProfile.For(Type);
        Sensors.Footprint = footprint;
        Sensors.Height = Type == VehicleType.Car ? 0.5f : 0.7f;
        Beep = GameObject.AddComponent<ParkingBeep>();
        Beep.Sensors = Sensors;
        Beep.Reversing = () => CarInput.instance is { } i && (i.ReverseGear || i.isReverseTemp);
        Beep.Speed = () => car.m_Rigidbody.IsAlive() ? car.m_Rigidbody.Velocity.Length() : 0f;
        Beep.Driving = () => Controls == null || Controls.ActiveInHierarchy;
        if (Canvas != null) Bars = SensorBars.Build(Canvas);
        Rear = RearView.Build(car, footprint, Canvas);
        Mirrors = SideMirrors.Build(vehicle.Transform, model?.Mirrors ?? [], Canvas);
    }
}
