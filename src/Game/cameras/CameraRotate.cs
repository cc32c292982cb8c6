/// <summary>
/// An orbit camera that turns the view slowly by itself when left alone: the primary button drags it round
/// its target, the wheel zooms, and after <see cref="rotateOnOff"/> idle seconds a gentle turn ramps up. Every
/// step counts a fixed 0.02 per frame rather than the frame time, so its speeds follow the frame rate.
/// </summary>
public class CameraRotate : Behaviour
{
    public Transform? targetObject;
    public Vector3 targetOffset;
    public float averageDistance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    /// <summary>
    /// Degrees per unit of mouse travel come to this times Step: 200 * 0.02 turns the view 4
    /// degrees.
    /// </summary>
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public int zoomSpeed = 40;
    public float zoomDampening = 5f;
    public float rotateOnOff = 1f;
    public float xDeg;
    public float yDeg;
    public float currentDistance;
    public float desiredDistance;
    public Quaternion currentRotation = Quaternion.Identity;
    public Quaternion desiredRotation = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    /// <summary>
    /// Grows by Step on each frame without a drag or a modifier zoom, so a rotateOnOff of 1 takes
    /// about 50 frames to pass, whatever their real length.
    /// </summary>
    public float idleTimer;
    public float idleSmooth;

    private const float Step = 0.02f;

    protected override void OnEnable()
    {
        if (!targetObject.IsAlive())
        {
            var go = new GameObject("Cam Target");
            go.Transform.Position = Transform.Position + Transform.Forward * averageDistance;
            targetObject = go.Transform;
        }
        rotation = currentRotation = desiredRotation = Transform.Rotation;
        xDeg = Mathf.Angle(Vector3.UnitX, Transform.Right);
        yDeg = Mathf.Angle(Vector3.UnitY, Transform.Up);
        position = Place();
    }

    protected override void LateUpdate()
    {
        if (!targetObject.IsAlive()) return;
        // Tested before the plain drag, so this combination wins if both buttons are down. It
        // leaves the rotation and both idle values untouched: the idle wait pauses here rather
        // than starting over.
        if (Input.GetMouseButton(2) && Input.GetKey(KeyCode.LeftAlt) && Input.GetKey(KeyCode.LeftControl))
        {
            // The step is proportional to the distance, which keeps zooming even near and far. At
            // distance 10, one unit of mouse travel takes off 0.02 * 40 * 0.125 * 10 = 1.
            desiredDistance -= Input.GetAxis("Mouse Y") * Step * zoomSpeed * 0.125f * MathF.Abs(desiredDistance);
        }
        else if (Input.GetMouseButton(0))
        {
            xDeg += Input.GetAxis("Mouse X") * xSpeed * Step;
            yDeg -= Input.GetAxis("Mouse Y") * ySpeed * Step;
            yDeg = OrbitStep.LimitPitch(yDeg, yMinLimit, yMaxLimit);
            desiredRotation = Quat.Euler(yDeg, xDeg, 0f);
            // Goes only a tenth of the way (0.02 * 5) to the wanted rotation per frame, so the
            // view trails the pointer and settles afterwards.
            rotation = Quat.Lerp(Transform.Rotation, desiredRotation, Step * zoomDampening);
            currentRotation = rotation;
            Transform.Rotation = rotation;
            idleTimer = 0f;
            idleSmooth = 0f;
        }
        else
        {
            idleTimer += Step;
            // A rotateOnOff of zero or less switches the idle turn off altogether.
            if (idleTimer > rotateOnOff && rotateOnOff > 0f)
            {
                // The increment grows with the value itself: the first idle frame adds 0.02 *
                // 0.005 = 0.0001, later ones more, up to the cap of 1. At the cap the next line
                // adds 200 * 0.001 = 0.2 degrees per frame.
                idleSmooth = Mathf.Clamp01(idleSmooth + (idleSmooth + Step) * 0.005f);
                xDeg += idleSmooth * xSpeed * 0.001f;
            }
            yDeg = OrbitStep.LimitPitch(yDeg, yMinLimit, yMaxLimit);
            desiredRotation = Quat.Euler(yDeg, xDeg, 0f);
            rotation = Quat.Lerp(Transform.Rotation, desiredRotation, 2f * Step * zoomDampening);
            currentRotation = rotation;
            Transform.Rotation = rotation;
        }

        desiredDistance -= Input.GetAxis("Mouse ScrollWheel") * Step * zoomSpeed * MathF.Abs(desiredDistance);
        // Clamped after both kinds of zoom and before the easing. A minimum above zero also
        // matters because the zoom steps scale with this distance and would shrink to nothing at
        // zero.
        desiredDistance = Mathf.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance = Mathf.Lerp(currentDistance, desiredDistance, Step * zoomDampening);
        // Must follow the branches above, since the place is worked out from the rotation they
        // have just set.
        position = Place();
        Transform.Position = position;
    }

    /// <summary>
    /// Steps back from the target along the rotated Z axis. The offset is subtracted in world axes,
    /// so it does not turn with the camera, and a positive Y lowers it.
    /// </summary>
    private Vector3 Place() =>
        (targetObject.IsAlive() ? targetObject.Position : Vector3.Zero) - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
}
