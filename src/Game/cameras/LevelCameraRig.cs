/// <summary>
/// The level's own cameras: the chase camera ("MainCamera") with its follow and resolution logic, the camera
/// manager that switches between it and the vehicle's four, and the orbit camera's drag switch.
/// </summary>
internal static class LevelCameraRig
{
    public sealed record Rig(Camera Main, SmoothFollow Follow, CameraManager Manager, DragCamera Drag);

    /// <summary>Chase distance and height by vehicle class, metres.</summary>
    public static (float Distance, float Height) Chase(VehicleType type) => type switch
    {
        VehicleType.Bus => (16f, 6.5f),
        VehicleType.Truck => (19f, 7.5f),
        _ => (8.5f, 3.6f),
    };

    public static Rig Build(VehicleType type, Transform spawn)
    {
        var (distance, height) = Chase(type);
        var go = new GameObject("MainCamera") { Tag = Tags.MainCamera };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 800f;
        go.AddComponent<AudioListener>();
        // Start behind the spawn: at a standstill the chase camera does not turn by itself.
        var back = spawn.Position - spawn.Forward * distance + Vector3.UnitY * height;
        go.Transform.Position = back;
        go.Transform.LookAt(spawn.Position);
        var follow = go.AddComponent<SmoothFollow>();
        follow.distance = distance;
        follow.height = height;
        go.AddComponent<ChaseCameraStart>().follow = follow;

        var manager = new GameObject("CameraManager").AddComponent<CameraManager>();
        var drag = new GameObject("DragCamera").AddComponent<DragCamera>();
        return new Rig(cam, follow, manager, drag);
    }
}

/// <summary>Puts the chase camera straight behind the vehicle once, when it has found it.</summary>
public class ChaseCameraStart : Behaviour
{
    public SmoothFollow? follow;

    protected override void LateUpdate()
    {
        if (!follow.IsAlive() || !follow.target.IsAlive()) return;
        var t = follow.target;
        var flat = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat);
        Transform.Position = t.Position - flat * follow.distance + Vector3.UnitY * follow.height;
        Transform.LookAt(t.Position);
        Enabled = false;
    }
}
