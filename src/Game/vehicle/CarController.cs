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
    /// Downforce and traction control were tuned as once-per-frame rules at 60 frames per second; they run
    /// once per 1/60 s of game time instead, so any frame rate gets what 60 gets. The yaw helper turns the
    /// velocity by a share of the body's own turn, so it follows the physics steps.
    /// </summary>
    private const float RuleTick = 1f / 60f;
    private float _ruleClock;
    private bool _driven;

    public float BrakeInput { get; private set; }
    public float Revs { get; private set; }
    public float AccelInput { get; private set; }

    /// <summary>Miles per hour, whatever <see cref="m_SpeedType"/> says.</summary>
    public float CurrentSpeed => m_Rigidbody.IsAlive() ? m_Rigidbody.Velocity.Length() * MphPerMetrePerSecond : 0f;
    public float MaxSpeed => m_Topspeed;
    public float CurrentSteerAngle => m_SteerAngle;

    protected override void Start()
    {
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
        if (!canControll)
        {
            foreach (var w in Wheel_Colliders)
            {
                if (!w.IsAlive()) continue;
                w.MotorTorque = 0f;
                w.BrakeTorque = 10000f;
            }
            return;
        }

        steering = Mathf.Clamp(steering, -1f, 1f);
        AccelInput = accel = Mathf.Clamp(accel, 0f, 1f);
        BrakeInput = footbrake = -1f * Mathf.Clamp(footbrake, -1f, 0f);
        handbrake = Mathf.Clamp(handbrake, 0f, 1f);

        // No lower bound: past 75 mph the steering mirrors.
        MaximumSteerAngle = MaxSteerInput - CurrentSpeed / 3f;
        m_SteerAngle = steering * MaximumSteerAngle;
        Wheel_Colliders[0].SteerAngle = m_SteerAngle;
        Wheel_Colliders[1].SteerAngle = m_SteerAngle;

        // A frame of 1/60 s (to within float rounding) is exactly one tick, so 60 frames per second plays as before.
        _ruleClock += Time.DeltaTime;
        int ticks = (int)((_ruleClock + 1e-5f) / RuleTick);
        _ruleClock = ticks > 0 ? MathF.Max(0f, _ruleClock - ticks * RuleTick) : _ruleClock;

        _driven = true;
        ApplyDrive(accel, footbrake);
        CapSpeed();

        if (handbrake > 0f)
        {
            float hb = handbrake * HandbrakeTorque;
            Wheel_Colliders[2].BrakeTorque = hb;
            Wheel_Colliders[3].BrakeTorque = hb;
        }

        CalculateRevs();
        for (int i = 0; i < ticks; i++)
        {
            AddDownForce();
            TractionControl();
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
                break;
            case CarDriveType.FrontWheelDrive:
                float front = accel * (m_CurrentTorque / 2f) * r;
                Wheel_Colliders[0].MotorTorque = Wheel_Colliders[1].MotorTorque = front;
                break;
            case CarDriveType.RearWheelDrive:
                float rear = accel * (m_CurrentTorque / 2f) * r;
                Wheel_Colliders[2].MotorTorque = Wheel_Colliders[3].MotorTorque = rear;
                break;
        }

        for (int i = 0; i < 4; i++)
        {
            var w = Wheel_Colliders[i];
            if (footbrake > 0f)
            {
                w.BrakeTorque = 0f;
                w.MotorTorque = -ReverseTorque * footbrake;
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
        if (_driven && canControll) SteerHelper();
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

    private void AddDownForce()
    {
        var body = Wheel_Colliders[0].AttachedRigidbody;
        if (!body.IsAlive()) return;
        body.AddForce(-Transform.Up * m_Downforce * body.Velocity.Length());
    }

    private void TractionControl()
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++) AdjustTorque(i);
                break;
            case CarDriveType.FrontWheelDrive:
                AdjustTorque(0); AdjustTorque(1);
                break;
            case CarDriveType.RearWheelDrive:
                AdjustTorque(2); AdjustTorque(3);
                break;
        }
    }

    private void AdjustTorque(int wheel)
    {
        Wheel_Colliders[wheel].GetGroundHit(out var hit);
        if (hit.ForwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f) m_CurrentTorque -= 10f;
        else
        {
            m_CurrentTorque += 10f;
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
