using System.Collections;

/// <summary>Which wheels receive drive torque.</summary>
public enum CarDriveType
{
    /// <summary>Wheels 0 and 1.</summary>
    FrontWheelDrive = 0,
    /// <summary>Wheels 2 and 3.</summary>
    RearWheelDrive = 1,
    FourWheelDrive = 2,
}

/// <summary>
/// Where a vehicle's steering comes from. On-screen: the chosen control layout (arrows, the wheel or tilt), which
/// the keys and a gamepad work as well. Keys (a television's remote): the keys steer directly, whatever layout
/// is stored, since there is no wheel to turn nor device to tilt.
/// </summary>
public enum VehicleInputMode
{
    Keys = 0,
    OnScreen = 1,
}

/// <summary>Unit of <see cref="CarController.m_Topspeed"/> for the speed cap.</summary>
public enum SpeedType
{
    MPH = 0,
    KPH = 1,
}

/// <summary>
/// Drives a four-wheeled vehicle on its wheel colliders (0 front left, 1 front right, 2 rear left, 3 rear
/// right): steering that narrows with speed, drive torque through a five-step automatic gearbox, reverse
/// as a negative footbrake on all four wheels, the handbrake on the rear pair, a speed cap, a yaw helper,
/// downforce and traction control. It also switches night and brake lights and the display behaviour of
/// the menu and garage scenes.
/// </summary>
public class CarController : Behaviour
{
    private const float MphPerMetrePerSecond = 2.23693629f;
    private const float KphPerMetrePerSecond = 3.6f;

    public bool canControll = true;
    /// <summary>How the vehicle takes its input, from the level's <see cref="Ad_on_panels.inputmode"/> when it starts.</summary>
    public VehicleInputMode InputMode = VehicleInputMode.OnScreen;
    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    public WheelCollider[] Wheel_Colliders = new WheelCollider[4];
    public GameObject[] Wheel_Transforms = new GameObject[4];
    public Transform? CentreOfMass;
    public float MaximumSteerAngle;
    public float MaxSteerInput = 25f;
    public float m_SteerHelper;
    public float EngineTorque = 1400f;
    public float ReverseTorque = 140f;
    public float HandbrakeTorque = 140f;
    public float m_Downforce = 100f;
    public SpeedType m_SpeedType = SpeedType.MPH;
    public float m_Topspeed = 200f;
    /// <summary>Top speed backing up, km/h whatever <see cref="m_SpeedType"/> says; 0 caps nothing.</summary>
    public float ReverseTopspeed;
    public static int NoOfGears { get => s_NoOfGears.Value; set => s_NoOfGears.Value = value; }
    private static readonly RuntimeLocal<int> s_NoOfGears = new(5);
    public float GearShiftDelay = 0.3f;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit;
    public float m_TopspeedTemp;
    public float m_SteerAngle;
    public int m_GearNum;
    public float m_GearFactor;
    public float m_OldRotation;
    public float m_CurrentTorque;
    public Rigidbody? m_Rigidbody;
    public Light[] backLights = [];
    public GameObject[] _backlight = [];
    public Material? carBackLightMaterial;
    public Transform? SteeringWheelTransform;
    public float[] gearRatio = [1f, 1f, 1f, 1f, 1f];
    public VehicleAnimator? anim;
    public string GarageSceneName = "Garage_";
    public GameObject? helper;
    public GameObject? nightLights;
    public AudioSource? reverseAlram;
    public CarAudio? audioCar;

    /// <summary>
    /// Downforce and traction control were tuned as once-per-frame rules at 60 frames per second. They run once per
    /// physics step instead, scaled by the step's share of a 1/60 s frame, so every frame rate gets what 60 got on
    /// average. The yaw helper and the speed cap act on every step too.
    /// </summary>
    private const float RuleTick = 1f / 60f;
    private bool _driven;

    /// <summary>What one frame set on the wheels, and from when (game time after the last physics step) it holds.</summary>
    private struct WheelSetting
    {
        public float At;
        public float Steering;
        /// <summary>Motor torque that does not follow the gearbox (reverse, none), and each wheel's share of the geared drive.</summary>
        public Vector4 Motor, Geared, Brake;
    }

    // Frames set the wheels, steps use them. What a frame sets is taken to begin where the frame's own span of game
    // time began, and to hold from 1/30 s after that: one fixed delay that every frame rate down to 30 per second can
    // keep (a slower frame's setting holds from the moment it is made). A step then takes each wheel's steering and drive as the time-weighted mean of what held over its
    // span, and the brakes (a brake locks a wheel at any share of a step) as they stood at its middle. The steering
    // limit narrows with the speed of each step, and the drive follows each step's gear and traction control. So a
    // pedal held for 1/6 s pushes for 1/6 s, and a brake after a coast comes after the same coast, at any frame rate,
    // rather than for however many whole steps the frames happened to straddle.
    private const int MaxSettings = 64;
    private const float InputDelay = 1f / 30f;
    private readonly WheelSetting[] _settings = new WheelSetting[MaxSettings];
    private int _settingCount;
    private WheelSetting _held;
    private bool _hasHeld;

    public float BrakeInput { get; private set; }
    public float Revs { get; private set; }
    public float AccelInput { get; private set; }

    /// <summary>Miles per hour, whatever <see cref="m_SpeedType"/> says.</summary>
    public float CurrentSpeed => m_Rigidbody.IsAlive() ? m_Rigidbody.Velocity.Length() * MphPerMetrePerSecond : 0f;
    public float MaxSpeed => m_Topspeed;
    public float CurrentSteerAngle => m_SteerAngle;

    protected override void Start()
    {
        // 0 keys or a remote, 1 the on-screen controls; any other number keeps the model's own setting.
        if (Ad_on_panels.instance is { } panels && panels.IsAlive())
            InputMode = panels.inputmode switch { 0 => VehicleInputMode.Keys, 1 => VehicleInputMode.OnScreen, _ => InputMode };
        if (nightLights.IsAlive()) nightLights.SetActive(PlayerPrefs.GetInt(PrefKeys.NightMode) == PrefValues.Night);

        audioCar = GetComponent<CarAudio>();
        string scene = SceneManager.GetActiveScene().Name;
        if (audioCar.IsAlive() && audioCar.reverseAlarm.IsAlive()) reverseAlram = audioCar.reverseAlarm;
        else if (scene.Contains("Bus", StringComparison.Ordinal)) Debug.Log("Please add reverse alarm audio source on CarAudio component");

        if (scene.Contains("MainMenu", StringComparison.Ordinal))
        {
            // On display: lights on, no driving, frozen shortly after it settles.
            canControll = false;
            ShowForDisplay(nightLightsOn: true);
            for (int i = 0; i < 2 && i < backLights.Length; i++) if (backLights[i].IsAlive()) backLights[i].Intensity = 0.5f;
            for (int i = 0; i < 2 && i < _backlight.Length; i++) if (_backlight[i].IsAlive()) _backlight[i].SetActive(true);
            Invoke(nameof(kinematic), 0.5f);
        }
        else if (scene == GarageSceneName) ShowForDisplay(nightLightsOn: false);

        m_TopspeedTemp = m_Topspeed;

        var own = GetComponent<Rigidbody>();
        var wheelBody = Wheel_Colliders.Length > 0 && Wheel_Colliders[0].IsAlive() ? Wheel_Colliders[0].AttachedRigidbody : null;
        if (wheelBody.IsAlive()) wheelBody.CenterOfMass = Vector3.Zero;
        if (own.IsAlive() && CentreOfMass.IsAlive()) own.CenterOfMass = CentreOfMass.LocalPosition;

        HandbrakeTorque = float.MaxValue;
        m_Rigidbody = own;
        m_CurrentTorque = EngineTorque;

        StartCoroutine(GearChanging());
    }

    /// <summary>A vehicle on display in the home menu or the garage: engine sound off, animation idle, helper hidden.</summary>
    private void ShowForDisplay(bool nightLightsOn)
    {
        if (audioCar.IsAlive()) audioCar.Enabled = false;
        if (anim.IsAlive()) anim.CrossFade("Null", 0.0003f);
        if (helper.IsAlive()) helper.SetActive(false);
        if (nightLights.IsAlive()) nightLights.SetActive(nightLightsOn);
    }

    /// <summary>Stops the vehicle for display: no box collision, a frozen body.</summary>
    public void kinematic()
    {
        var box = GetComponent<BoxCollider>();
        if (box.IsAlive()) box.Enabled = false;
        if (m_Rigidbody.IsAlive()) m_Rigidbody.IsKinematic = true;
        else if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
    }

    /// <summary>One frame of driving; a negative footbrake drives backwards with that strength.</summary>
    public void Move(float steering, float accel, float footbrake, float handbrake, bool isReverse)
    {
        SetWheels(steering, accel, footbrake, handbrake);
        _driven = true;
        RecordSetting();
    }

    private void SetWheels(float steering, float accel, float footbrake, float handbrake)
    {
        if (!canControll)
        {
            foreach (var w in Wheel_Colliders)
            {
                if (!w.IsAlive()) continue;
                w.MotorTorque = 0f;
                w.BrakeTorque = 10000f;
            }
            _geared = Vector4.Zero;
            return;
        }

        steering = Mathf.Clamp(steering, -1f, 1f);
        AccelInput = accel = Mathf.Clamp(accel, 0f, 1f);
        BrakeInput = footbrake = -1f * Mathf.Clamp(footbrake, -1f, 0f);
        handbrake = Mathf.Clamp(handbrake, 0f, 1f);

        _steering = steering;
        Steer(steering);

        ApplyDrive(accel, footbrake);
        CapSpeed();

        if (handbrake > 0f)
        {
            float hb = handbrake * HandbrakeTorque;
            Wheel_Colliders[2].BrakeTorque = hb;
            Wheel_Colliders[3].BrakeTorque = hb;
        }

        CalculateRevs();
    }

    private float _steering;
    private Vector4 _geared;

    private float GearedTorque => m_CurrentTorque * (m_GearNum < gearRatio.Length ? gearRatio[m_GearNum] : 1f);

    private void Steer(float steering)
    {
        // No lower bound: past 75 mph the steering mirrors.
        MaximumSteerAngle = MaxSteerInput - CurrentSpeed / 3f;
        m_SteerAngle = steering * MaximumSteerAngle;
        Wheel_Colliders[0].SteerAngle = m_SteerAngle;
        Wheel_Colliders[1].SteerAngle = m_SteerAngle;
    }

    private void RecordSetting()
    {
        Vector4 motor = default, brake = default;
        for (int i = 0; i < 4; i++)
        {
            var w = Wheel_Colliders[i];
            if (!w.IsAlive()) continue;
            motor = motor.WithElement(i, _geared[i] != 0f ? 0f : w.MotorTorque);
            brake = brake.WithElement(i, w.BrakeTorque);
        }
        float now = Physics.TimeSinceStep;
        float at = MathF.Max(now, now - Time.DeltaTime + InputDelay);
        var s = new WheelSetting { At = at, Steering = _steering, Motor = motor, Geared = _geared, Brake = brake };
        // A later setting from the same moment (a paused game's frames, a second call in one frame) replaces the last.
        int last = _settingCount - 1;
        if (last >= 0 && (s.At <= _settings[last].At + 1e-6f || _settingCount == MaxSettings)) _settings[last] = s;
        else _settings[_settingCount++] = s;
    }

    /// <summary>Puts on the wheels, for the step about to run, what the frames set over its span.</summary>
    private void ApplySettingsForStep()
    {
        if (_settingCount == 0 && !_hasHeld) return;
        float h = Time.FixedDeltaTime;
        var current = _hasHeld ? _held : _settings[0];
        var brake = current.Brake;
        float steering = 0f;
        Vector4 motor = Vector4.Zero, geared = Vector4.Zero;
        float from = 0f;
        int used = 0;
        for (; used < _settingCount && _settings[used].At < h; used++)
        {
            var s = _settings[used];
            float at = MathF.Max(s.At, from);
            steering += current.Steering * ((at - from) / h);
            motor += current.Motor * ((at - from) / h);
            geared += current.Geared * ((at - from) / h);
            from = at;
            current = s;
            if (at <= h / 2f) brake = s.Brake;
        }
        steering += current.Steering * ((h - from) / h);
        motor += current.Motor * ((h - from) / h);
        geared += current.Geared * ((h - from) / h);
        motor += geared * GearedTorque;
        _held = current;
        _hasHeld = true;
        // What holds from later steps on waits, measured from the end of this one.
        int left = _settingCount - used;
        for (int k = 0; k < left; k++)
        {
            _settings[k] = _settings[used + k];
            _settings[k].At -= h;
        }
        _settingCount = left;
        if (canControll) Steer(steering);
        for (int i = 0; i < 4; i++)
        {
            var w = Wheel_Colliders[i];
            if (!w.IsAlive()) continue;
            w.MotorTorque = motor[i];
            w.BrakeTorque = brake[i];
        }
    }

    private void ApplyDrive(float accel, float footbrake)
    {
        float r = m_GearNum < gearRatio.Length ? gearRatio[m_GearNum] : 1f;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                float quarter = accel * (m_CurrentTorque / 4f) * r;
                for (int i = 0; i < 4; i++) Wheel_Colliders[i].MotorTorque = quarter;
                _geared = new Vector4(accel / 4f);
                break;
            case CarDriveType.FrontWheelDrive:
                float front = accel * (m_CurrentTorque / 2f) * r;
                Wheel_Colliders[0].MotorTorque = Wheel_Colliders[1].MotorTorque = front;
                _geared = new Vector4(accel / 2f, accel / 2f, 0f, 0f);
                break;
            case CarDriveType.RearWheelDrive:
                float rear = accel * (m_CurrentTorque / 2f) * r;
                Wheel_Colliders[2].MotorTorque = Wheel_Colliders[3].MotorTorque = rear;
                _geared = new Vector4(0f, 0f, accel / 2f, accel / 2f);
                break;
        }

        for (int i = 0; i < 4; i++)
        {
            var w = Wheel_Colliders[i];
            if (footbrake > 0f)
            {
                w.BrakeTorque = 0f;
                w.MotorTorque = -ReverseTorque * footbrake;
                _geared = _geared.WithElement(i, 0f);
            }
            else
            {
                if (accel == 0f) w.MotorTorque = 0f;
                w.BrakeTorque = 0f;
            }
        }
    }

    private void CapSpeed()
    {
        if (!m_Rigidbody.IsAlive()) return;
        var v = m_Rigidbody.Velocity;
        float factor = m_SpeedType switch
        {
            SpeedType.MPH => MphPerMetrePerSecond,
            SpeedType.KPH => KphPerMetrePerSecond,
            _ => 0f,
        };
        if (factor == 0f) return;
        float speed = v.Length() * factor;
        if (speed > m_Topspeed) m_Rigidbody.Velocity = Vector3.Normalize(v) * (m_Topspeed / factor);
        // Backing up has its own, lower limit.
        float back = -Vector3.Dot(m_Rigidbody.Velocity, Transform.Forward);
        float cap = ReverseTopspeed / KphPerMetrePerSecond;
        if (ReverseTopspeed > 0f && back > cap) m_Rigidbody.Velocity *= cap / back;
    }

    protected override void FixedUpdate()
    {
        if (!_driven) return;
        ApplySettingsForStep();
        if (!canControll) return;
        SteerHelper();
        CapSpeed();
        float share = Time.FixedDeltaTime / RuleTick;
        AddDownForce(share);
        TractionControl(share);
    }

    private void SteerHelper()
    {
        float appHeight = 0f;
        for (int i = 0; i < 4; i++)
        {
            Wheel_Colliders[i].GetGroundHit(out var hit);
            if (hit.Normal == Vector3.Zero) return; // a wheel in the air: no helping, no new reference
            appHeight += Vector3.Dot(hit.Point, Transform.Up) + Wheel_Colliders[i].ForceAppPointDistance;
        }
        float yaw = Transform.EulerAngles.Y;
        if (MathF.Abs(m_OldRotation - yaw) < 10f && m_Rigidbody.IsAlive())
        {
            var turn = Quat.AngleAxis((yaw - m_OldRotation) * m_SteerHelper, Vector3.UnitY);
            var v = m_Rigidbody.Velocity;
            // The turn of the velocity is a push the tyres give, so it acts where they do: below the centre
            // of mass, and the body leans out of the turn as a real one does.
            var com = m_Rigidbody.WorldCenterOfMass;
            var at = com - Transform.Up * (Vector3.Dot(com, Transform.Up) - appHeight / 4f);
            m_Rigidbody.AddForceAtPosition((Vector3.Transform(v, turn) - v) * m_Rigidbody.Mass, at, ForceMode.Impulse);
        }
        m_OldRotation = yaw;
    }

    private void AddDownForce(float share)
    {
        var body = Wheel_Colliders[0].AttachedRigidbody;
        if (!body.IsAlive()) return;
        body.AddForce(-Transform.Up * m_Downforce * body.Velocity.Length() * share);
    }

    private void TractionControl(float share)
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++) AdjustTorque(i, share);
                break;
            case CarDriveType.FrontWheelDrive:
                AdjustTorque(0, share); AdjustTorque(1, share);
                break;
            case CarDriveType.RearWheelDrive:
                AdjustTorque(2, share); AdjustTorque(3, share);
                break;
        }
    }

    private void AdjustTorque(int wheel, float share)
    {
        Wheel_Colliders[wheel].GetGroundHit(out var hit);
        if (hit.ForwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f) m_CurrentTorque -= 10f * share;
        else
        {
            m_CurrentTorque += 10f * share;
            if (m_CurrentTorque > EngineTorque) m_CurrentTorque = EngineTorque;
        }
    }

    private void CalculateRevs()
    {
        float f = 1f / NoOfGears;
        float target = MathF.Abs(CurrentSpeed / MaxSpeed);
        target = Mathf.InverseLerp(f * m_GearNum, f * (m_GearNum + 1), target);
        m_GearFactor = Mathf.Lerp(m_GearFactor, target, Mathf.Clamp01(Time.DeltaTime * 5f));

        float g = m_GearNum / (float)NoOfGears;
        float low = ULerp(0f, m_RevRangeBoundary, CurveFactor(g));
        float high = ULerp(m_RevRangeBoundary, 1f, g);
        Revs = ULerp(low, high, m_GearFactor);
    }

    private static float CurveFactor(float x) => 1f - (1f - x) * (1f - x);

    private static float ULerp(float a, float b, float t) => (1f - t) * a + t * b;

    /// <summary>
    /// The automatic gearbox: one shift at most per pass, down before up. It counts physics steps rather than
    /// frames, so the speed it reads and the moment it shifts are the same at any frame rate.
    /// </summary>
    private const float GearCheckInterval = 0.3f;
    // The wait holds nothing, so one serves every step.
    private static readonly WaitForFixedUpdate NextStep = new();

    private IEnumerator GearChanging()
    {
        while (true)
        {
            double until = Time.FixedTimeAsDouble + GearCheckInterval;
            while (Time.FixedTimeAsDouble < until - 1e-4) yield return NextStep;
            float f = MathF.Abs(CurrentSpeed / m_Topspeed);
            float up = (1f / NoOfGears) * (m_GearNum + 1);
            float down = (1f / NoOfGears) * m_GearNum;
            var engine = audioCar.IsAlive() ? audioCar.audioSource : null;

            if (m_GearNum >= 1 && f < down)
            {
                if (engine.IsAlive()) engine.Volume = 0.7f;
                yield return NextStep;
                if (engine.IsAlive()) engine.Volume = 1f;
                m_GearNum--;
            }
            else if (f > up && m_GearNum < NoOfGears - 1)
            {
                if (engine.IsAlive()) engine.Volume = 0.3f;
                if (anim.IsAlive()) anim.SetBool("Gear", true);
                double shifted = Time.FixedTimeAsDouble + GearShiftDelay;
                while (Time.FixedTimeAsDouble < shifted - 1e-4) yield return NextStep;
                if (engine.IsAlive()) engine.Volume = 1f;
                if (anim.IsAlive()) anim.SetBool("Gear", false);
                m_GearNum++;
            }
        }
    }

    protected override void Update()
    {
        if (SteeringWheelTransform.IsAlive() && Wheel_Colliders.Length > 0 && Wheel_Colliders[0].IsAlive())
            SteeringWheelTransform.Rotation = Transform.Rotation * Quat.AngleAxis(-6f * Wheel_Colliders[0].SteerAngle, Vector3.UnitZ);

        for (int i = 0; i < 4 && i < Wheel_Colliders.Length && i < Wheel_Transforms.Length; i++)
        {
            if (!Wheel_Colliders[i].IsAlive() || !Wheel_Transforms[i].IsAlive()) continue;
            Wheel_Colliders[i].GetWorldPose(out var p, out var q);
            Wheel_Transforms[i].Transform.SetPositionAndRotation(p, q);
        }
    }
}
