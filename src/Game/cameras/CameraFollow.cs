/// <summary>Keeps an offset from the player with a smooth-damped glide.</summary>
public class CameraFollow : Behaviour
{
    public Transform? player;
    public float smoothSpeed = 0.125f;
    public Vector3 offset;
    public Vector3 velocity;

    protected override void LateUpdate()
    {
        if (!player.IsAlive()) return;
        Transform.Position = Mathf.SmoothDamp(Transform.Position, player.Position + offset, ref velocity, smoothSpeed * Time.DeltaTime, Time.DeltaTime);
    }
}
