/*
 * Keeps the driver's current input in fields: the pedal, gear and steering methods write them, and
 * Update passes them to CarController.Move every frame. Inputs are held rather than pulsed, so a
 * pressed pedal stays in effect until its release method runs. A start coroutine first applies the
 * stored control layout, then finds the player's vehicle, and Update does nothing until it has set
 * started. DesktopDriving calls the same methods and writes the same fields, so the last write
 * before Update counts.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// Turns the driving controls (arrow buttons, the on-screen wheel or the device's tilt) into the five
/// values the vehicle controller takes every frame, applies the chosen control layout, and runs the gear
/// indicator, reverse alarm, helper arrow, brake lights and acceleration sound.
/// </summary>
public class CarInput : Behaviour
{
    public static CarInput? instance { get => s_instance.Value; set => s_instance.Value = value; }
    private static readonly RuntimeLocal<CarInput?> s_instance = new();

    public CarController? carController;
    public SteeringWheel? SW;
    public float SteerInput;
    public float ThrottleInput;
    /// <summary>
    /// Reverse drive, not braking: 0 or -1, which Move turns into backward torque on all four
    /// wheels. The brake pedal works through HandBrakeInput.
    /// </summary>
    public float BrakeInput;
    public float HandBrakeInput;
    public bool started;
    public Sprite? ReverseSprite_D;
    public Sprite? ReverseSprite_R;
    public Image? ReverseTarget;
    public GameObject? helperArrow;
    public AudioSource? reverseAlarm;
    public bool isReverseTemp;
    public GameObject? arrowControlls;
    public GameObject? steeringWheelControll;
    /// <summary>
    /// 0 arrows, 1 on-screen wheel, 2 tilt. DesktopDriving reads it too, to decide what the keys
    /// and stick move.
    /// </summary>
    public int controllType;
    public Vector3 curAc;
    public float accelSensibility = 10f;
    public float accelSmooth = 0.5f;
    public float GetAxisH;
    public AudioSource? acc_sound;
    public bool ReverseGear;

    protected override void Start() => StartCoroutine(StartSequence());

    private IEnumerator StartSequence()
    {
        instance = this;
        yield return new WaitForSeconds(0.03f);

        helperArrow = GameObject.FindWithTag(Tags.Helper);
        if (helperArrow.IsAlive()) helperArrow.SetActive(false);
        controllType = 0;
        for (int i = 0; i < 3; i++) ApplyLayout(PlayerPrefs.GetInt(PrefKeys.Controll));
        yield return new WaitForSeconds(0.3f);

        var player = GameObject.FindWithTag(Tags.Player);
        carController = player.IsAlive() ? player.GetComponent<CarController>() : null;
        started = true;
        // Copied once, so CarController.Start must have set its alarm by now; the waits above
        // leave time for that.
        reverseAlarm = carController.IsAlive() ? carController.reverseAlram : null;
    }

    /// <summary>
    /// A number outside 0 to 2 matches no case, so the visible controls and controllType stay as
    /// they were.
    /// </summary>
    private void ApplyLayout(int layout)
    {
        switch (layout)
        {
            case 0:
                ShowControls(arrows: true, wheel: false);
                controllType = 0;
                break;
            case 1:
                ShowControls(arrows: false, wheel: true);
                controllType = 1;
                break;
            case 2:
                ShowControls(arrows: false, wheel: false);
                controllType = 2;
                break;
        }
    }

    private void ShowControls(bool arrows, bool wheel)
    {
        if (arrowControlls.IsAlive()) arrowControlls.SetActive(arrows);
        if (steeringWheelControll.IsAlive()) steeringWheelControll.SetActive(wheel);
    }

    protected override void Update()
    {
        if (!started) return;

        var a = Input.Acceleration;
        // Share of the gap to the new reading closed this frame: 0.02 s with accelSmooth 0.5 gives
        // 0.04. The clamp stops a long frame from overshooting.
        float k = Mathf.Clamp01(Time.DeltaTime / accelSmooth);
        curAc += (a - curAc) * k;
        // With accelSensibility 10, a smoothed X of 0.05 gives half steering and 0.1 or more gives
        // full.
        GetAxisH = Mathf.Clamp(accelSensibility * curAc.X, -1f, 1f);

        // Keys steer by themselves: neither the wheel nor the tilt overrides them.
        bool onScreen = !carController.IsAlive() || carController.InputMode == VehicleInputMode.OnScreen;
        if (onScreen && controllType == 1 && SW.IsAlive()) SteerInput = SW.GetClampedValue();
        else if (onScreen && controllType == 2) SteerInput = GetAxisH;

        if (carController.IsAlive()) carController.Move(SteerInput, ThrottleInput, BrakeInput, HandBrakeInput, isReverseTemp);

        if (Input.GetKey(KeyCode.E))
            Debug.Log("SteerInput: " + F(SteerInput) + " ThrottleInput : " + F(ThrottleInput) + "BrakeInput: " + F(BrakeInput)
                      + " HandBrakeInput : " + F(HandBrakeInput) + " isReverseTemp : " + (isReverseTemp ? "True" : "False"));
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void Throttle()
    {
        if (ReverseGear)
        {
            BrakeInput = -1f;
            isReverseTemp = true;
            if (reverseAlarm.IsAlive() && !reverseAlarm.IsPlaying) reverseAlarm.Play();
        }
        else
        {
            ThrottleInput = 1f;
            // A leftover -1 would win over the throttle, because Move lets reverse torque replace
            // forward drive.
            BrakeInput = 0f;
        }
    }

    public void ThrottleRalease()
    {
        ThrottleInput = 0f;
        // Clears both directions, since the gear may have been switched while the pedal was held.
        BrakeInput = 0f;
        if (reverseAlarm.IsAlive() && reverseAlarm.IsPlaying) reverseAlarm.Stop();
        isReverseTemp = false;
    }

    public void Brake(bool press)
    {
        var c = carController;
        if (press)
        {
            // Shares its field with HandBrake, so the latest call of either sets the rear-wheel
            // braking and a release of either ends it.
            HandBrakeInput = 0.5f;
            if (c.IsAlive())
            {
                SetBrakeLights(c, 0.5f, true);
                c.carBackLightMaterial?.SetFloat("_Intensity", 0.4343f);
            }
        }
        else
        {
            HandBrakeInput = 0f;
            if (c.IsAlive())
            {
                SetBrakeLights(c, 0f, false);
                c.carBackLightMaterial?.SetFloat("_Intensity", 0.1f);
                // Puts back the top speed CarController stored at its start, so a change made to
                // m_Topspeed since then ends here.
                c.m_Topspeed = c.m_TopspeedTemp;
            }
        }
    }

    private static void SetBrakeLights(CarController c, float intensity, bool shown)
    {
        for (int i = 0; i < 2 && i < c._backlight.Length; i++) if (c._backlight[i].IsAlive()) c._backlight[i].SetActive(shown);
        for (int i = 0; i < 2 && i < c.backLights.Length; i++) if (c.backLights[i].IsAlive()) c.backLights[i].Intensity = intensity;
    }

    public void HandBrake(bool press) => HandBrakeInput = press ? 1f : 0f;

    /// <summary>
    /// Changes only the gear and its picture; a pedal already held keeps its direction until
    /// Throttle is called again.
    /// </summary>
    public void ToggleReverse()
    {
        ReverseGear = !ReverseGear;
        if (ReverseTarget.IsAlive()) ReverseTarget.Sprite = ReverseGear ? ReverseSprite_R : ReverseSprite_D;
    }

    public void ToggleHelper()
    {
        if (!helperArrow.IsAlive()) return;
        helperArrow.SetActive(!helperArrow.ActiveSelf);
    }

    /// <summary>
    /// Lasts in the arrow layout or key input mode; otherwise Update overwrites it from the wheel
    /// or tilt.
    /// </summary>
    public void Steer(bool left) => SteerInput = left ? -1f : 1f;

    public void SteerRelease() => SteerInput = 0f;

    public void arrow_selected()
    {
        // The choice must be stored before this call, or nothing changes.
        if (PlayerPrefs.GetInt(PrefKeys.Controll) != 0) return;
        ShowControls(arrows: true, wheel: false);
        controllType = 0;
    }

    public void steering_selected()
    {
        if (PlayerPrefs.GetInt(PrefKeys.Controll) != 1) return;
        ShowControls(arrows: false, wheel: true);
        controllType = 1;
    }

    public void startsound()
    {
        if (acc_sound.IsAlive()) StartCoroutine(AudioFadeScript.FadeIn(acc_sound, 0.5f));
    }

    public void stopsound()
    {
        if (acc_sound.IsAlive()) StartCoroutine(AudioFadeScript.FadeOut(acc_sound, 1f));
    }
}
