/// <summary>An orbit with inertia that backs away by the distance to an obstacle between the vehicle and the camera.</summary>
public class DragMouseOrbit : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 20f;
    public float ySpeed = 20f;
    public float yMinLimit = -90f;
    public float yMaxLimit = 90f;
    public float distanceMin = 10f;
    public float distanceMax = 10f;
    public float smoothTime = 2f;
    public float rotationYAxis;
    public float rotationXAxis;
    /// <summary>
    /// Degrees added per frame, not per second; only the fading at the end of LateUpdate is scaled
    /// by frame time.
    /// </summary>
    public float velocityX;
    public float velocityY;

    protected override void Start()
    {
        var angles = Transform.EulerAngles;
        rotationYAxis = angles.Y;
        rotationXAxis = angles.X;
        if (GetComponent<Rigidbody>() is { } rb) rb.FreezeRotation = true;
    }

    protected override void LateUpdate()
    {
        // Looked up again every frame, so a replaced vehicle is picked up at once and a target
        // assigned from elsewhere is overwritten.
        var player = GameObject.FindWithTag(Tags.Player);
        target = player.IsAlive() ? player.Transform : null;
        if (!target.IsAlive()) return;
        if (Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            var t = Input.GetTouch(0);
            // Adds to the speed rather than the angle, which gives the inertia: a 10 pixel move
            // adds 10 * 20 * 0.02 = 4 degrees per frame.
            velocityX += t.DeltaPosition.X * xSpeed * 0.02f;
            velocityY -= t.DeltaPosition.Y * ySpeed * 0.02f;
        }
        // With the default limits, both 10, the wheel changes nothing. The clamp also takes back
        // what an obstacle added in the frame before.
        distance = Mathf.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);

        rotationYAxis += velocityX;
        // The touch code subtracts the vertical movement too, so the two signs cancel and a
        // positive Y movement raises this angle.
        rotationXAxis -= velocityY;
        rotationXAxis = OrbitStep.LimitPitch(rotationXAxis, yMinLimit, yMaxLimit);
        var rotation = Quat.Euler(rotationXAxis, rotationYAxis, 0f);

        // The ray starts inside the vehicle's own body: look past it, or it would hide every obstacle.
        var toCamera = Transform.Position - target.Position;
        // Uses the camera's place from the previous frame, as the new one is set further down. The
        // length check skips the cast when camera and target coincide and there is no direction to
        // cast along.
        if (toCamera.LengthSquared() > 1e-6f
            && Physics.Raycast(target.Position, toCamera, out var hit, toCamera.Length(), target.GetComponent<Rigidbody>()))
            distance += hit.Distance;

        Transform.Rotation = rotation;
        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position;
        velocityX = Mathf.Lerp(velocityX, 0f, Time.DeltaTime * smoothTime);
        velocityY = Mathf.Lerp(velocityY, 0f, Time.DeltaTime * smoothTime);
    }
}
