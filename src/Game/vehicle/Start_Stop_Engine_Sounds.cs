/// <summary>
/// The ritual at the start of a level: start the engine, a seat-belt reminder beeps and flashes, and the
/// driving controls appear once the belt is fastened.
/// </summary>
public class Start_Stop_Engine_Sounds : Behaviour
{
    public Transform? player;
    public Button? start_engine_btn;
    public Button? stop_engine_btn;
    public Button? wearseatbelt_btn;
    public AudioSource? start_sound;
    public AudioSource? delayed_sound;
    public GameObject? help;
    public GameObject? throttle_image;
    public GameObject? throttle;
    public GameObject? controls;
    public AudioSource? beepsnd;

    /// <summary>
    /// The tagged vehicle is looked up one second in; player becomes null if none is alive then.
    /// </summary>
    protected override void Start() => Invoke(nameof(FindPlayer), 1f);

    private void FindPlayer()
    {
        var vehicle = GameObject.FindWithTag(Tags.Player);
        player = vehicle.IsAlive() ? vehicle.Transform : null;
    }

    public void OnStart_Engine()
    {
        if (start_sound.IsAlive()) start_sound.Play();
        if (start_engine_btn.IsAlive()) start_engine_btn.GameObject.SetActive(false);
        if (stop_engine_btn.IsAlive()) stop_engine_btn.GameObject.SetActive(true);
        SetBeltButtonFlashing(true);
        // The first beep comes after two seconds, then one every two, until OnWear_SeatBelt
        // cancels them.
        InvokeRepeating(nameof(Beep), 2f, 2f);
    }

    public void OnStop_Engine()
    {
        if (delayed_sound.IsAlive()) delayed_sound.Stop();
    }

    public void OnWear_SeatBelt()
    {
        SetBeltButtonFlashing(false);
        if (help.IsAlive()) help.SetActive(false);
        if (throttle_image.IsAlive()) throttle_image.SetActive(false);
        if (throttle.IsAlive()) throttle.SetActive(true);
        if (controls.IsAlive()) controls.SetActive(true);
        if (start_sound.IsAlive()) start_sound.Stop();
        if (delayed_sound.IsAlive()) delayed_sound.Stop();
        // Given no name, this ends the repeating Beep and any other invoke still pending on this
        // component.
        CancelInvoke();
    }

    private void Beep()
    {
        if (beepsnd.IsAlive()) beepsnd.Play();
    }

    private void SetBeltButtonFlashing(bool on)
    {
        if (!wearseatbelt_btn.IsAlive()) return;
        // Switching the pulse off runs its OnDisable, which restores full alpha and normal scale.
        if (wearseatbelt_btn.GetComponent<PulseAnimator>() is { } pulse) pulse.Enabled = on;
        if (wearseatbelt_btn.GetComponent<Image>() is { } image) image.Enabled = on;
    }
}

/// <summary>Makes a widget throb while enabled: the flashing of a button that wants to be pressed.</summary>
public class PulseAnimator : Behaviour
{
    public float period = 0.8f;
    public float minAlpha = 0.35f;
    public float grow = 0.08f;
    private float _t;

    protected override void Update()
    {
        // Unscaled time keeps the button throbbing even while the time scale is zero.
        _t += Time.UnscaledDeltaTime;
        // The cosine is mapped to 0..1: with the defaults, k is 1 at the start (alpha 1, scale
        // 1.08) and 0 after 0.4 s (alpha 0.35, scale 1). The period must not be zero.
        float k = 0.5f + 0.5f * MathF.Cos(_t * 2f * MathF.PI / period);
        if (GetComponent<Graphic>() is { } g) g.Alpha = minAlpha + (1f - minAlpha) * k;
        Transform.LocalScale = new Vector3(1f + grow * k);
    }

    protected override void OnDisable()
    {
        // Update can stop at any point of the cycle, so alpha and scale are put back here;
        // otherwise the button would stay faded or enlarged.
        if (GetComponent<Graphic>() is { } g) g.Alpha = 1f;
        Transform.LocalScale = Vector3.One;
    }
}
