/// <summary>The looping engine sound, pitched by the revs, and the crash sound.</summary>
public class CarAudio : Behaviour
{
    public AudioClip? EngineSound;
    public AudioSource? reverseAlarm;
    public float pitchMultiplier = 1f;
    public float PitchMin = 1f;
    public float PitchMax = 6f;
    public AudioSource? audioSource;
    public CarController? m_CarController;
    public float crashVelocity = 10f;
    public AudioSource? crashSound;
    public bool isGarage;

    protected override void Start()
    {
        m_CarController = GetComponent<CarController>();
        // Guarantees the lookup below finds a source even on an object that had none.
        GameObject.AddComponent<AudioSource>();
        // The first source on the object; vehicles keep their other sources on child objects.
        audioSource = GetComponent<AudioSource>();
        if (audioSource.IsAlive())
        {
            audioSource.Clip = EngineSound;
            audioSource.Loop = true;
            audioSource.Play();
        }
        // Read once at start; the match is case-sensitive, so "garage" would not count.
        isGarage = SceneManager.GetActiveScene().Name.Contains("Garage", StringComparison.Ordinal);
    }

    protected override void Update()
    {
        if (!audioSource.IsAlive() || !m_CarController.IsAlive()) return;
        float revs = m_CarController.Revs;
        // Linear from PitchMin at 0 revs to PitchMax at 1: with the defaults, 0.5 gives 3.5, and
        // 1.2 would give 7 but is held at 6. The multiplier comes after the cap, so a value above
        // 1 can take the pitch past PitchMax.
        audioSource.Pitch = MathF.Min(PitchMax, (1f - revs) * PitchMin + revs * PitchMax) * pitchMultiplier;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Only a closing speed strictly above the threshold sounds, and a crash already playing is
        // left to finish, so a run of contacts does not restart it.
        if (collision.RelativeVelocity.Length() > crashVelocity && crashSound.IsAlive() && !crashSound.IsPlaying && !isGarage)
            crashSound.Play();
    }
}
