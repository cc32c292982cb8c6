/// <summary>
/// Keyboard and gamepad driving beside the on-screen controls, through the same operations the buttons
/// call, on the keys the player chose (<see cref="DrivingBindings"/>; read every frame, so a change is in force at
/// once). By default Up/W drives forward (braking first while the vehicle rolls backwards), Down/S brakes while rolling
/// forward and backs up from a standstill (switching the gear as the gear button would), Left/Right or A/D
/// steer (ramping to full lock in 0.3 s and back to centre in 0.2 s) (they turn the on-screen wheel in the wheel
/// layout and tilt the device in the tilt layout), Space is the handbrake, R the gear, C the camera,
/// Enter starts the engine and then fastens the belt. A gamepad: left stick steers, right trigger or A
/// drives, left trigger or B brakes and backs up, X the handbrake, Y the gear, right bumper the camera,
/// Start the engine and belt (the triggers and the stick stay on their jobs whatever the buttons do). The steering
/// speed scales the keys' ramp, the sensitivity the stick. A vehicle in key input mode (a television) steers with
/// the keys directly.
/// </summary>
public class DesktopDriving : Behaviour
{
    /// <summary>Speed along the vehicle's heading above which the "other way" key brakes instead of switching gear, m/s.</summary>
    public const float RollingSpeed = 0.6f;
    private const float TriggerOn = 0.35f, StickDeadZone = 0.2f;
    private const float WheelTurnRate = 420f;
    /// <summary>Keyboard steering: full lock in 0.3 s, back to centre from full lock in 0.2 s.</summary>
    public const float KeySteerRate = 1f / 0.3f, KeyCentreRate = 1f / 0.2f;

    public CarInput? input;
    public Start_Stop_Engine_Sounds? engine;
    public CameraManager? cameras;
    /// <summary>The driving controls; the keys drive only while they are shown.</summary>
    public GameObject? controls;
    /// <summary>The start-engine button; while it shows, Enter starts the engine.</summary>
    public GameObject? startButton;

    private enum Pedal { None, Throttle, Brake }
    private Pedal _forward, _back;
    private bool _stickSteering, _keySteering;
    private float _keySteer;

    protected override void Update()
    {
        if (!input.IsAlive()) return;
        bool pad = Input.IsGamepadConnected();
        if (DrivingBindings.Down(DrivingAction.Engine))
        {
            if (startButton.IsAlive() && startButton.ActiveInHierarchy)
            {
                if (engine.IsAlive()) engine.OnStart_Engine();
            }
            else if (controls.IsAlive() && !controls.ActiveInHierarchy)
            {
                if (engine.IsAlive()) engine.OnWear_SeatBelt();
            }
        }
        if (controls.IsAlive() && !controls.ActiveInHierarchy) return;

        bool fwdHeld = DrivingBindings.Held(DrivingAction.Throttle) || PadDrive(pad);
        bool backHeld = DrivingBindings.Held(DrivingAction.Brake) || PadBrake(pad);
        _forward = Track(_forward, fwdHeld, reverse: false);
        _back = Track(_back, backHeld, reverse: true);

        if (DrivingBindings.Down(DrivingAction.Handbrake)) input.HandBrake(true);
        if (DrivingBindings.Up(DrivingAction.Handbrake) && !DrivingBindings.Held(DrivingAction.Handbrake)) input.HandBrake(false);
        if (DrivingBindings.Down(DrivingAction.Gear)) input.ToggleReverse();
        if (DrivingBindings.Down(DrivingAction.Camera) && cameras.IsAlive()) cameras.NextCam();

        Steering(pad);
    }

    /// <summary>
    /// One direction key: it drives its way (switching the gear), braking first while the vehicle still rolls
    /// the other way. Up held on then drives forward once the vehicle has stopped; Down held on stays a brake,
    /// so braking to a stop never backs the vehicle up unasked.
    /// </summary>
    private Pedal Track(Pedal state, bool held, bool reverse)
    {
        if (held && !reverse && state == Pedal.Brake && !Rolling(-1f))
        {
            input!.Brake(false);
            state = Pedal.None;
        }
        if (held && state == Pedal.None)
        {
            if (Rolling(reverse ? 1f : -1f))
            {
                input!.Brake(true);
                return Pedal.Brake;
            }
            if (input!.ReverseGear != reverse) input.ToggleReverse();
            input.Throttle();
            input.startsound();
            return Pedal.Throttle;
        }
        if (!held && state != Pedal.None)
        {
            if (state == Pedal.Brake) input!.Brake(false);
            else { input!.ThrottleRalease(); input.stopsound(); }
            return Pedal.None;
        }
        return state;
    }

    /// <summary>Whether the vehicle rolls along its heading in <paramref name="sign"/>'s direction faster than a crawl.</summary>
    private bool Rolling(float sign)
    {
        var car = input.IsAlive() ? input.carController : null;
        var body = car.IsAlive() ? car.m_Rigidbody : null;
        if (!body.IsAlive()) return false;
        return Vector3.Dot(body.Velocity, body.Transform.Forward) * sign > RollingSpeed;
    }

    private void Steering(bool pad)
    {
        bool left = DrivingBindings.Held(DrivingAction.Left);
        bool right = DrivingBindings.Held(DrivingAction.Right);
        float stick = pad ? Input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;
        stick = MathF.Abs(stick) < StickDeadZone ? 0f : Math.Clamp(stick * DrivingBindings.Sensitivity, -1f, 1f);
        float speed = DrivingBindings.KeySteerSpeed;
        int dir = (right ? 1 : 0) - (left ? 1 : 0);

        // Key input steers as the arrow layout does, whatever layout the on-screen controls show.
        var car = input!.carController;
        int layout = car.IsAlive() && car.InputMode == VehicleInputMode.Keys ? 0 : input.controllType;
        switch (layout)
        {
            case 0:
                // Keys ramp the steering rather than throw it to full lock, so a tap makes a small correction.
                if (dir != 0 || _keySteering)
                {
                    bool outwards = dir != 0 && (_keySteer == 0f || MathF.Sign(_keySteer) == dir);
                    _keySteer = Mathf.MoveTowards(_keySteer, outwards ? dir : 0f, (outwards ? KeySteerRate : KeyCentreRate) * speed * Time.DeltaTime);
                    input.SteerInput = _keySteer;
                    _keySteering = dir != 0 || _keySteer != 0f;
                    if (!_keySteering) input.SteerRelease();
                }
                if (stick != 0f) { input.SteerInput = stick; _stickSteering = true; }
                else if (_stickSteering) { input.SteerRelease(); _stickSteering = false; }
                break;
            case 1 when input.SW.IsAlive():
                var sw = input.SW;
                float wanted = stick != 0f ? stick : dir;
                if (wanted != 0f)
                {
                    sw.wheelBeingHeld = true;
                    sw.wheelAngle = Mathf.MoveTowards(sw.wheelAngle, wanted * sw.maximumSteeringAngle, WheelTurnRate * (stick != 0f ? 1f : speed) * Time.DeltaTime);
                    _keySteering = true;
                }
                else if (_keySteering)
                {
                    sw.wheelBeingHeld = false;
                    _keySteering = false;
                }
                break;
            // The tilt layout reads the device's tilt, which the keys and the stick lean on desktop.
        }
    }

    private static bool PadDrive(bool pad) => pad && Input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerOn;
    private static bool PadBrake(bool pad) => pad && Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > TriggerOn;
}
