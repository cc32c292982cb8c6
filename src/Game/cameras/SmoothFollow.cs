/*
 * Keeps a camera trailing the vehicle tagged as the player, easing its heading and its height
 * separately. Start launches a coroutine that publishes the instance, applies the stored
 * resolution, settles the reload flag and, at the end of the frame, looks up the vehicle and its
 * body. LateUpdate does nothing until both are found, then places the camera from the vehicle's
 * pose each frame.
 */
using System.Collections;

/// <summary>
/// The chase camera: behind the vehicle with yaw damping that grows with speed. On start it applies the
/// resolution chosen in the settings and reloads the level once (guarded by "Loaded").
/// </summary>
public class SmoothFollow : Behaviour
{
    public static SmoothFollow? instance { get => s_instance.Value; set => s_instance.Value = value; }
    private static readonly RuntimeLocal<SmoothFollow?> s_instance = new();

    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public Vector3 offset;
    public Rigidbody? CarRigidBody;

    protected override void Start() => StartCoroutine(StartSequence());

    private IEnumerator StartSequence()
    {
        instance = this;
        int res = PlayerPrefs.GetInt(PrefKeys.Resolution);
        (int w, int h)? size = res switch
        {
            506 => (900, 506),
            720 => (1280, 720),
            1080 => (1920, 1080),
            _ => null,
        };
        if (size is { } s)
        {
            Screen.SetResolution(s.w, s.h, true);
            if (GetComponent<Camera>() is { } cam) cam.Aspect = 1.7777778f;
        }

        // On means the level was just reloaded, so the flag moves to LoadedAgain and play goes on.
        // Any other value, a missing key included, triggers the reload, so the next fresh start
        // reloads again.
        if (PlayerPrefs.GetInt(PrefKeys.Loaded) == PrefValues.On) PlayerPrefs.SetInt(PrefKeys.Loaded, PrefValues.LoadedAgain);
        else
        {
            SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
            PlayerPrefs.SetInt(PrefKeys.Loaded, PrefValues.On);
        }

        yield return new WaitForEndOfFrame();
        var player = GameObject.FindWithTag(Tags.Player);
        target = player.IsAlive() ? player.Transform : null;
        CarRigidBody = player.IsAlive() ? player.GetComponent<Rigidbody>() : null;
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive() || !CarRigidBody.IsAlive()) return;
        float wantedYaw = target.EulerAngles.Y;
        var o = Vector3.Transform(offset, Quat.Euler(0f, wantedYaw, 0f));
        float wantedHeight = target.Position.Y + o.Y + height;

        // Overwrites the field each frame from the speed: 0 at a standstill, so the camera keeps
        // its heading, 1.125 at speed 5, and 3 at about 13.3.
        rotationDamping = Mathf.Lerp(0f, 3f, CarRigidBody.Velocity.Length() * 3f / 40f);
        // Angle interpolation takes the short way round, so 350 to 10 degrees passes through 0
        // instead of swinging back through 180.
        float yaw = Mathf.LerpAngle(Transform.EulerAngles.Y, wantedYaw, rotationDamping * Time.DeltaTime);
        float camHeight = Mathf.Lerp(Transform.Position.Y, wantedHeight, heightDamping * Time.DeltaTime);

        var focus = target.Position + o;
        var pos = focus - Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)) * distance;
        // Replaces the height with the eased one, so distance is measured horizontally only.
        pos.Y = camHeight;
        Transform.Position = pos;
        Transform.LookAt(focus);
    }
}
