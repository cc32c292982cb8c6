/// <summary>An orbit camera without the drag switch: wheel and finger always orbit, the held pointer too; it glides to its goal.</summary>
public class CameraMovement : Behaviour
{
    public Transform? target;
    public float distance = 1.5f;
    public int cameraSpeed = 5;
    public float xSpeed = 175f;
    public float ySpeed = 75f;
    public float pinchSpeed;
    public int yMinLimit = 10;
    public int yMaxLimit = 80;
    public float minDistance = 0.5f;
    public float maxDistance = 1.5f;
    public float x;
    public float y;

    protected override void Start()
    {
        // x holds yaw and y holds pitch, so the orbit begins from the angles the camera already
        // has.
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
    }

    protected override void FixedUpdate()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        // Looked up again each physics step; while no player is found, Update returns early and
        // the camera stays put.
        target = player.IsAlive() ? player.Transform : null;
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        OrbitStep.Zoom(ref distance, minDistance, maxDistance);
        if (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            var t = Input.GetTouch(0);
            // At the default speeds a delta of 10 turns the yaw by 10 * 175 * 0.02 = 35 degrees
            // and the pitch by 15.
            x += t.DeltaPosition.X * xSpeed * 0.02f;
            y -= t.DeltaPosition.Y * ySpeed * 0.02f;
        }
        if (Input.GetMouseButton(0))
        {
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }
        y = OrbitStep.LimitPitch(y, yMinLimit, yMaxLimit);
        var rotation = Quat.Euler(y, x, 0f);
        // The offset lies straight behind the rotation's forward axis, so at the goal the camera
        // faces the target.
        var goal = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position;
        // The share of the remaining gap closed this frame: 0.02 s at speed 5 gives 0.1. The clamp
        // stops a long frame from overshooting.
        float k = Mathf.Clamp01(Time.DeltaTime * cameraSpeed);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, k);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, rotation, k);
    }
}
