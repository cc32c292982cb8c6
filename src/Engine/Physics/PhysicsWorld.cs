using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The game's physics on Jitter2: bodies and colliders registered by their components, one fixed step at a
/// time (single-threaded, in registration order, so a recorded input replays the same), wheel forces inside
/// Jitter's substeps, our own trigger overlaps, contact reports merged per pair of bodies, and ray casts.
/// </summary>
/// <remarks>
/// One partial file per concern; this one holds the shared state and the lifetime of the Jitter world.
/// Joining and leaving: <c>PhysicsWorld.Topology.cs</c>; Jitter bodies built from colliders:
/// <c>PhysicsWorld.Shapes.cs</c>; the fixed step: <c>PhysicsWorld.Step.cs</c>; drawn poses between steps:
/// <c>PhysicsWorld.Interpolation.cs</c>; forces and wheels inside Jitter's substeps:
/// <c>PhysicsWorld.Substep.cs</c> (the load split over the wheels is <see cref="SprungMass"/>); ray casts
/// and overlaps: <c>PhysicsWorld.Queries.cs</c>; which pairs and shapes count: <c>PhysicsWorld.Filtering.cs</c>.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Solver substeps per fixed step.</summary>
    public const int Substeps = 2;

    private readonly Runtime _rt;
    private JWorld? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<HingeJoint> _joints = new();
    private int _nextEntityId = 1;
    private bool _topologyDirty;
    private bool _inStep;
    private bool _disposeWhenIdle;
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();

    private readonly TriggerTracker _triggerTracker;
    private readonly ContactTracker _contactTracker;

    public PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        _triggerTracker = new TriggerTracker(this);
        _contactTracker = new ContactTracker(this);
        _rayPre = RayPreFilter;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world != null) _world.Gravity = value.ToJ(); }
    }

    public bool QueriesHitTriggers { get; set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    internal JWorld? JitterWorld => _world;
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;
    internal IReadOnlyList<Collider> Triggers => _triggers;

    private JWorld EnsureWorld()
    {
        if (_world != null) return _world;
        var w = new JWorld
        {
            SubstepCount = Substeps,
            Gravity = _gravity.ToJ(),
            BroadPhaseFilter = new TriggerPairFilter(this),
            // Solves contacts in the order of their shapes' creation rather than by hash order, so a
            // replay does not depend on which pooled objects Jitter hands out.
            SolveMode = SolveMode.Deterministic,
        };
        w.PreSubStep += OnPreSubStep;
        w.PostSubStep += OnPostSubStep;
        _world = w;
        return w;
    }

    private void CheckIdle()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || _wheels.Count > 0) return;
        _disposeWhenIdle = true;
        if (!_inStep) DisposeIfIdle();
    }

    // The Jitter world holds native memory; let it go once the last physics object is gone.
    private void DisposeIfIdle()
    {
        if (!_disposeWhenIdle || _world == null) return;
        _disposeWhenIdle = false;
        _triggerTracker.Clear();
        _contactTracker.Clear();
        _shapeOwners.Clear();
        foreach (var j in _joints) j.Drop(null);
        _world.Dispose();
        _world = null;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;
}
