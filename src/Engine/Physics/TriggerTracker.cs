using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// Trigger volumes, done by us: after every step each trigger's shapes are tested against the colliders
/// whose bounds they touch. Each (trigger, collider) overlap is its own pair with enter once, stay every
/// step and exit once, also when one side goes away while inside.
/// </summary>
internal sealed class TriggerTracker
{
    private sealed class Pair
    {
        public Collider Trigger = null!;
        public Collider Other = null!;
        // Bodies at the time of entering, so the exit still reaches them after a collider is removed.
        public Rigidbody? TriggerBody, OtherBody;
        public long Key;
        public int Stamp;
    }

    private enum Phase { Enter, Stay, Exit }

    private readonly PhysicsWorld _world;
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _active = new();
    private readonly List<(Pair Pair, Phase Phase)> _events = new();
    private readonly List<Collider> _found = new();
    private readonly List<Behaviour> _receivers = new();
    private readonly Stack<Pair> _pool = new();
    private ProxySink _sink;
    private int _stamp;

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> Items;
        public void Add(in IDynamicTreeProxy item) => Items.Add(item);
    }

    public TriggerTracker(PhysicsWorld world)
    {
        _world = world;
        _sink.Items = new List<IDynamicTreeProxy>();
    }

    private static long KeyOf(Collider trigger, Collider other) => ((long)trigger.EntityId << 32) | (uint)other.EntityId;

    public void Clear()
    {
        _pairs.Clear();
        _active.Clear();
        _events.Clear();
    }

    public void Update()
    {
        _events.Clear();
        _stamp++;
        var jw = _world.JitterWorld;
        if (jw == null) return;
        var tree = jw.DynamicTree;
        var triggers = _world.Triggers;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            if (!trigger.Registered) continue;
            bool triggerMoves = trigger.Owner != null;
            _found.Clear();
            foreach (var shape in trigger.Shapes)
            {
                _sink.Items.Clear();
                var box = shape.WorldBoundingBox;
                tree.Query(ref _sink, box);
                ref RigidBodyData td = ref shape.RigidBody.Data;
                foreach (var proxy in _sink.Items)
                {
                    var other = PhysicsWorld.ColliderOf(proxy);
                    if (other == null || other == trigger || other.IsTrigger || !other.Registered) continue;
                    // Like classic engines: something has to move, and a body does not trigger itself.
                    if (!triggerMoves && other.Owner == null) continue;
                    if (triggerMoves && other.Owner == trigger.Owner) continue;
                    if (_found.Contains(other)) continue;
                    var os = (RigidBodyShape)proxy;
                    ref RigidBodyData od = ref os.RigidBody.Data;
                    if (NarrowPhase.Overlap(shape, os, td.Orientation, od.Orientation, td.Position, od.Position))
                        _found.Add(other);
                }
            }
            _found.Sort(static (a, b) => a.EntityId.CompareTo(b.EntityId));
            foreach (var other in _found)
            {
                long key = KeyOf(trigger, other);
                if (_pairs.TryGetValue(key, out var pair))
                {
                    pair.Stamp = _stamp;
                    _events.Add((pair, Phase.Stay));
                    continue;
                }
                pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
                pair.Trigger = trigger;
                pair.Other = other;
                pair.TriggerBody = trigger.Owner;
                pair.OtherBody = other.Owner;
                pair.Key = key;
                pair.Stamp = _stamp;
                _pairs.Add(key, pair);
                _active.Add(pair);
                _events.Add((pair, Phase.Enter));
            }
        }
        // Exits come last, so a volume that still holds another part of the same object sees the drop.
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var pair = _active[i];
            if (pair.Stamp == _stamp) { _active[kept++] = pair; continue; }
            _events.Add((pair, Phase.Exit));
            _pairs.Remove(pair.Key);
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    public void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var (pair, phase) = _events[i];
            var kind = phase switch
            {
                Phase.Enter => PhysicsMessages.Kind.TriggerEnter,
                Phase.Stay => PhysicsMessages.Kind.TriggerStay,
                _ => PhysicsMessages.Kind.TriggerExit,
            };
            Deliver(pair.Trigger, pair.TriggerBody, pair.Other, kind);
            Deliver(pair.Other, pair.OtherBody, pair.Trigger, kind);
            if (phase == Phase.Exit) _pool.Push(pair);
        }
        _events.Clear();
    }

    // Behaviours on the collider's object hear about it, and on its body's object when that is another one.
    private void Deliver(Collider self, Rigidbody? body, Collider other, PhysicsMessages.Kind kind)
    {
        _receivers.Clear();
        var bodyObject = body is { IsDestroyed: false } ? body.GameObject : null;
        PhysicsMessages.CollectReceivers(_receivers, self.GameObject, bodyObject, kind);
        if (_receivers.Count > 0) PhysicsMessages.Send(_receivers, kind, other, null);
        _receivers.Clear();
    }
}
