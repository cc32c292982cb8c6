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

    protected override void Start() => Invoke(nameof(FindPlayer), 1f);

    private void FindPlayer() => player = GameObject.FindWithTag(Tags.Player)?.Transform;

    public void OnStart_Engine()
    {
        start_sound?.Play();
        start_engine_btn?.GameObject.SetActive(false);
        stop_engine_btn?.GameObject.SetActive(true);
        SetBeltButtonFlashing(true);
        InvokeRepeating(nameof(Beep), 2f, 2f);
    }

    public void OnStop_Engine() => delayed_sound?.Stop();

    public void OnWear_SeatBelt()
    {
        SetBeltButtonFlashing(false);
        help?.SetActive(false);
        throttle_image?.SetActive(false);
        throttle?.SetActive(true);
        controls?.SetActive(true);
        start_sound?.Stop();
        delayed_sound?.Stop();
        CancelInvoke();
    }

    private void Beep() => beepsnd?.Play();

    private void SetBeltButtonFlashing(bool on)
    {
        if (wearseatbelt_btn == null) return;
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
        _t += Time.UnscaledDeltaTime;
        float k = 0.5f + 0.5f * MathF.Cos(_t * 2f * MathF.PI / period);
        if (GetComponent<Graphic>() is { } g) g.Alpha = minAlpha + (1f - minAlpha) * k;
        Transform.LocalScale = new Vector3(1f + grow * k);
    }

    protected override void OnDisable()
    {
        if (GetComponent<Graphic>() is { } g) g.Alpha = 1f;
        Transform.LocalScale = Vector3.One;
    }
}
