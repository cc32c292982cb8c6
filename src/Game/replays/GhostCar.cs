using System.Numerics;

namespace Game.Replays;

/// <summary>
/// A see-through copy of the player's vehicle that drives a recorded run (the best one, or the solver's line)
/// beside the player: the recorded poses set it kinematically each frame, at the level time the player is at.
/// It has the vehicle's meshes and nothing else, no body, no collider, so it can touch nothing and the level's
/// rules never hear of it.
/// </summary>
public sealed class GhostCar : Behaviour
{
    public static readonly Color Tint = new(0.55f, 0.8f, 1f, 0.35f);

    public RunRecorder? Recorder;
    private IReadOnlyList<RunPose> _poses = [];
    private GameObject? _body;
    private float _height;
    private int _at;

    public IReadOnlyList<RunPose> Poses => _poses;
    /// <summary>The copy's root (null until the vehicle is there to copy).</summary>
    public GameObject? Body => _body;

    /// <summary>Gives it a run to drive; an empty run hides it.</summary>
    public void Drive(IReadOnlyList<RunPose> poses)
    {
        _poses = poses;
        _at = 0;
    }

    protected override void LateUpdate()
    {
        if (_poses.Count == 0) { if (_body.IsAlive()) _body.SetActive(false); return; }
        if (!_body.IsAlive() && !Build()) return;
        double t = Recorder.IsAlive() ? Recorder.LevelTime : 0;
        var pose = PoseAt(t);
        _body!.SetActive(true);
        _body.Transform.Position = new Vector3(pose.X, _height, pose.Z);
        _body.Transform.Rotation = Quat.Euler(0, pose.Yaw, 0);
    }

    /// <summary>The pose at level time <paramref name="t"/>, between the two recorded around it.</summary>
    public RunPose PoseAt(double t)
    {
        if (_at >= _poses.Count || _poses[_at].Time > t) _at = 0;
        while (_at + 1 < _poses.Count && _poses[_at + 1].Time <= t) _at++;
        var a = _poses[_at];
        if (_at + 1 >= _poses.Count || t <= a.Time) return a;
        var b = _poses[_at + 1];
        float k = (float)((t - a.Time) / (b.Time - a.Time));
        float dyaw = ((b.Yaw - a.Yaw) % 360 + 540) % 360 - 180;
        return new RunPose(t, a.X + (b.X - a.X) * k, a.Z + (b.Z - a.Z) * k, a.Yaw + dyaw * k);
    }

    private bool Build()
    {
        var vehicle = PlayerVehicle.Find();
        if (!vehicle.IsAlive()) return false;
        var root = vehicle.Transform;
        _height = root.Position.Y;
        _body = new GameObject("Ghost");
        var inverse = Quaternion.Inverse(root.Rotation);
        var material = new Material(Shader.Find("Transparent/Diffuse")) { Name = "Ghost", Color = Tint };
        foreach (var filter in vehicle.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh || filter.GetComponent<MeshRenderer>() is not { Enabled: true }) continue;
            var part = new GameObject("GhostPart");
            part.Transform.SetParent(_body.Transform, false);
            part.Transform.LocalPosition = Vector3.Transform(filter.Transform.Position - root.Position, inverse);
            part.Transform.LocalRotation = inverse * filter.Transform.Rotation;
            part.Transform.LocalScale = filter.Transform.LossyScale;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = part.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            r.CastShadows = false;
        }
        return true;
    }

    protected override void OnDestroy()
    {
        if (_body.IsAlive()) Destroy(_body);
    }
}
