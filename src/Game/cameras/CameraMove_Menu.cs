using System.Collections;

/// <summary>
/// The menu twin of the level's orbit camera: while dragging is on, one finger (or the mouse) turns it round
/// the vehicle on display and the wheel or a pinch zooms. Its target is set in the scene and it runs late in
/// the frame, after the display vehicle has settled.
/// </summary>
public class CameraMove_Menu : Behaviour
{
    public Transform? target;
    public float distance = 7.5f;
    public int cameraSpeed = 5;
    public float xSpeed = 175f;
    public float ySpeed = 75f;
    public float pinchSpeed;
    public float lastDist;
    public float curDist;
    public int yMinLimit = 10;
    public int yMaxLimit = 80;
    public float minDistance = 0.5f;
    public float maxDistance = 1.5f;
    public float x;
    public float y;
    public Touch touch;
    public bool canDrag;

    protected override void Start() => StartCoroutine(StartSequence());

    private IEnumerator StartSequence()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
        if (GetComponent<Rigidbody>() is { } rb) rb.FreezeRotation = true;
        yield return new WaitForSeconds(0.3f);
        distance = Mathf.Clamp(distance, minDistance, maxDistance);
    }

    protected override void LateUpdate()
    {
        if (!canDrag || !target.IsAlive() || !GetComponent<Camera>().IsAlive()) return;
        OrbitStep.Follow(Transform, target, ref x, ref y, ref distance, ref touch, ref curDist, ref lastDist,
            new OrbitStep.Limits(xSpeed, ySpeed, pinchSpeed, yMinLimit, yMaxLimit, minDistance, maxDistance, cameraSpeed));
    }
}
