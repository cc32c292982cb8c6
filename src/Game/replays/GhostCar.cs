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
    /// <summary>A rig's trailer in the copy: a pivot at the kingpin, turned by the recorded trailer heading.</summary>
    private GameObject? _trailer;
    private float _height;
    private int _at;

    public IReadOnlyList<RunPose> Poses => _poses;
    /// <summary>The copy's root (null until the vehicle is there to copy).</summary>
    public GameObject? Body => _body;
    /// <summary>The copy's trailer, turning about the kingpin (null for a vehicle without one).</summary>
    public GameObject? TrailerPart => _trailer;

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
        // A run recorded without the trailer's heading keeps it in line with the tractor.
        if (_trailer.IsAlive()) _trailer.Transform.LocalRotation = Quat.Euler(0, pose.TrailerYaw is float ty ? ty - pose.Yaw : 0, 0);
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
        float? trailer = a.TrailerYaw is float ta && b.TrailerYaw is float tb ? Turn(ta, tb, k) : a.TrailerYaw;
        return new RunPose(t, a.X + (b.X - a.X) * k, a.Z + (b.Z - a.Z) * k, Turn(a.Yaw, b.Yaw, k), trailer);
    }

    /// <summary>The heading <paramref name="k"/> of the way from <paramref name="a"/> to <paramref name="b"/>, the short way round.</summary>
    private static float Turn(float a, float b, float k) => a + (((b - a) % 360 + 540) % 360 - 180) * k;

    private bool Build()
    {
        var vehicle = PlayerVehicle.Find();
        if (!vehicle.IsAlive()) return false;
        var root = vehicle.Transform;
        _height = root.Position.Y;
        _body = new GameObject("Ghost");
        var inverse = Quaternion.Inverse(root.Rotation);
        var material = new Material(Shader.Find("Transparent/Diffuse")) { Name = "Ghost", Color = Tint };
        // A rig's trailer parts go under a pivot at the kingpin, placed in the trailer's own frame (whatever its angle now).
        var trailer = vehicle.GetComponentInChildren<Trailer>()?.Transform;
        var kingpin = Vector3.Zero;
        var trailerInverse = Quaternion.Identity;
        _trailer = null;
        if (trailer != null)
        {
            var anchor = trailer.GetComponent<HingeJoint>()?.Anchor ?? Vector3.Zero;
            kingpin = trailer.TransformPoint(anchor);
            trailerInverse = Quaternion.Inverse(trailer.Rotation);
            _trailer = new GameObject("GhostTrailer");
            _trailer.Transform.SetParent(_body.Transform, false);
            _trailer.Transform.LocalPosition = Vector3.Transform(kingpin - root.Position, inverse);
        }
        foreach (var filter in vehicle.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh || filter.GetComponent<MeshRenderer>() is not { Enabled: true }) continue;
            var part = new GameObject("GhostPart");
            bool onTrailer = trailer != null && filter.Transform.IsChildOf(trailer);
            part.Transform.SetParent(onTrailer ? _trailer!.Transform : _body.Transform, false);
            part.Transform.LocalPosition = onTrailer
                ? Vector3.Transform(filter.Transform.Position - kingpin, trailerInverse)
                : Vector3.Transform(filter.Transform.Position - root.Position, inverse);
            part.Transform.LocalRotation = (onTrailer ? trailerInverse : inverse) * filter.Transform.Rotation;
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
