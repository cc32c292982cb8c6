/// <summary>A plain follow camera behind (or in front of) the vehicle.</summary>
public class SmoothFollow2 : Behaviour
{
    public Transform? target;
    public float distance = 3f;
    public float height = 3f;
    public float damping = 5f;
    public bool smoothRotation = true;
    public bool followBehind = true;
    public float rotationDamping = 10f;

    protected override void Start()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        target = player.IsAlive() ? player.Transform : null;
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        // The point is in the vehicle's own space, so the camera's place also swings when the
        // vehicle pitches or rolls.
        var wanted = target.TransformPoint(new Vector3(0f, height, followBehind ? -distance : distance));
        // Without the clamp, a frame longer than 0.2 seconds at damping 5 would give a factor
        // above 1 and overshoot the wanted point.
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Mathf.Clamp01(Time.DeltaTime * damping));
        if (smoothRotation)
        {
            // Computed after the move so that it aims from the new place.
            var look = Quat.LookRotation(target.Position - Transform.Position, target.Up);
            Transform.Rotation = Quat.Slerp(Transform.Rotation, look, Time.DeltaTime * rotationDamping);
        }
        else Transform.LookAt(target.Position);
    }
}
