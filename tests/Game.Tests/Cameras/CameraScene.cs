using Game.Tests.Support;

namespace Game.Tests.Cameras;

/// <summary>
/// A bare scene for one camera controller: the player's vehicle (a kinematic box tagged "Player") and a camera
/// object carrying the controller, each at a chosen pose; nothing else unless <c>configure</c> adds it.
/// </summary>
internal sealed class CameraScene<T> : IDisposable where T : Behaviour, new()
{
    public GameHost Host { get; } = new();
    public Transform Player { get; private set; } = null!;
    public Transform Camera { get; private set; } = null!;
    public T Controller { get; private set; } = null!;
    public VirtualInput Input => Host.Runtime.Input.Virtual;

    public CameraScene(Vector3 playerAt, float playerYaw, Vector3 cameraAt, Quaternion cameraRotation, Action<T, CameraScene<T>>? configure = null)
    {
        Host.WithScene(_ =>
        {
            Player = NewPlayer(playerAt, playerYaw);
            var cam = new GameObject("Camera");
            cam.Transform.SetPositionAndRotation(cameraAt, cameraRotation);
            cam.AddComponent<Camera>();
            Camera = cam.Transform;
            Controller = cam.AddComponent<T>();
            configure?.Invoke(Controller, this);
        });
    }

    /// <summary>A vehicle-sized kinematic box tagged "Player".</summary>
    public static Transform NewPlayer(Vector3 at, float yaw)
    {
        var player = new GameObject("Vehicle") { Tag = Tags.Player };
        player.Transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
        player.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4.3f);
        player.AddComponent<Rigidbody>().IsKinematic = true;
        return player.Transform;
    }

    public void Run(float seconds) => Host.Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Degrees between the camera's view direction and the direction to <paramref name="point"/>.</summary>
    public float LookError(Vector3 point) => Mathf.Angle(Camera.Forward, point - Camera.Position);

    /// <summary>Where an orbit at <paramref name="yaw"/> and <paramref name="pitch"/> degrees puts the camera, relative to
    /// its target: yaw 0 behind on -Z, yaw 90 on -X, a positive pitch above.</summary>
    public static Vector3 OrbitOffset(float yaw, float pitch, float distance)
    {
        float y = yaw * Mathf.Deg2Rad, p = pitch * Mathf.Deg2Rad;
        return new Vector3(-distance * MathF.Cos(p) * MathF.Sin(y), distance * MathF.Sin(p), -distance * MathF.Cos(p) * MathF.Cos(y));
    }

    public void Dispose() => Host.Dispose();
}
