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
        OrbitStep.Zoom(ref distance, minDistance, maxDistance);

        if (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            touch = Input.GetTouch(0);
            x += touch.DeltaPosition.X * xSpeed * 0.02f;
            y -= touch.DeltaPosition.Y * ySpeed * 0.02f;
        }

        if (Input.TouchCount >= 2 && (Input.GetTouch(0).Phase == TouchPhase.Moved || Input.GetTouch(1).Phase == TouchPhase.Moved))
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            curDist = Vector2.Distance(t0.Position, t1.Position);
            float d = Vector2.Distance(t0.DeltaPosition, t1.DeltaPosition) * pinchSpeed / 10f;
            if (curDist > lastDist) distance += d;
            else distance -= d;
            lastDist = curDist;
        }

        if (Input.TouchCount == 2)
        {
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }

        y = OrbitStep.LimitPitch(y, yMinLimit, yMaxLimit);
        var rotation = Quat.Euler(y, x, 0f);
        var goal = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, Math.Clamp(cameraSpeed, 0, 1));
        Transform.Rotation = rotation;
    }
}
