using System.Collections;

/// <summary>The orbit camera: one finger orbits it around the vehicle, two fingers zoom, while dragging is on.</summary>
public class CameraMove : Behaviour
{
    public Transform? target;
    public float distance = 1.5f;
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
        var player = GameObject.FindWithTag(Tags.Player);
        target = player.IsAlive() ? player.Transform : null;
    }

    protected override void Update()
    {
        if (!canDrag || !target.IsAlive() || !GetComponent<Camera>().IsAlive()) return;
        OrbitStep.Follow(Transform, target, ref x, ref y, ref distance, ref touch, ref curDist, ref lastDist,
            new OrbitStep.Limits(xSpeed, ySpeed, pinchSpeed, yMinLimit, yMaxLimit, minDistance, maxDistance, cameraSpeed));
    }
}

/// <summary>Shared steps of the orbiting cameras.</summary>
internal static class OrbitStep
{
    /// <summary>What an orbit camera's drag, pinch and follow are set to (its scene fields).</summary>
    public readonly record struct Limits(float XSpeed, float YSpeed, float PinchSpeed, int PitchMin, int PitchMax,
        float MinDistance, float MaxDistance, int CameraSpeed);

    /// <summary>
    /// One frame of an orbit camera while dragging is on: the wheel zooms, one finger turns it, two pinch and turn it,
    /// then it stands at its distance round <paramref name="target"/>. The level's and the menu's orbit share it.
    /// </summary>
    public static void Follow(Transform camera, Transform target, ref float x, ref float y, ref float distance,
        ref Touch touch, ref float curDist, ref float lastDist, in Limits k)
    {
        Zoom(ref distance, k.MinDistance, k.MaxDistance);

        if (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            touch = Input.GetTouch(0);
            x += touch.DeltaPosition.X * k.XSpeed * 0.02f;
            y -= touch.DeltaPosition.Y * k.YSpeed * 0.02f;
        }

        if (Input.TouchCount >= 2 && (Input.GetTouch(0).Phase == TouchPhase.Moved || Input.GetTouch(1).Phase == TouchPhase.Moved))
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            curDist = Vector2.Distance(t0.Position, t1.Position);
            float d = Vector2.Distance(t0.DeltaPosition, t1.DeltaPosition) * k.PinchSpeed / 10f;
            if (curDist > lastDist) distance += d;
            else distance -= d;
            lastDist = curDist;
        }

        if (Input.TouchCount == 2)
        {
            x += Input.GetAxis("Mouse X") * k.XSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * k.YSpeed * 0.02f;
        }

        y = LimitPitch(y, k.PitchMin, k.PitchMax);
        var rotation = Quat.Euler(y, x, 0f);
        var goal = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position;
        camera.Position = Vector3.Lerp(camera.Position, goal, Math.Clamp(k.CameraSpeed, 0, 1));
        camera.Rotation = rotation;
    }

    /// <summary>The wheel zoom multiplies: one notch of +0.1 at 1.5 asks for 1.65.</summary>
    public static void Zoom(ref float distance, float min, float max) =>
        distance = Mathf.Clamp(distance + Input.GetAxis("Mouse ScrollWheel") * distance, min, max);

    /// <summary>Wraps beyond a full turn, then clamps to the limits: 365 becomes 5, then the lower limit.</summary>
    public static float LimitPitch(float y, float min, float max)
    {
        if (y < -360f) y += 360f;
        if (y > 360f) y -= 360f;
        return Mathf.Clamp(y, min, max);
    }
}
