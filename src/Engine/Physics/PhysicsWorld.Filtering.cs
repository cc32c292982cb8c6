using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>Which pairs collide (not triggers, not jointed bodies) and which shapes a ray may hit.</summary>
public sealed partial class PhysicsWorld
{
    // What the ray being cast may hit; set by each query around its cast.
    private JBody? _rayIgnore;
    private int _rayLayerMask;
    private bool _rayHitTriggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || !c.Registered) return false;
        if (c.IsTrigger && !_rayHitTriggers) return false;
        if (_rayIgnore != null && proxy is RigidBodyShape s && s.RigidBody == _rayIgnore) return false;
        return InLayerMask(c, _rayLayerMask);
    }

    private static bool InLayerMask(Collider c, int layerMask) => (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>Whether a query with this setting sees trigger colliders.</summary>
    private bool QuerySeesTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private bool JointSeparates(Rigidbody a, Rigidbody b)
    {
        foreach (var j in _joints) if (j.Separates(a, b)) return true;
        return false;
    }

    /// <summary>Keeps trigger shapes out of the collision response; their overlaps are found by <see cref="TriggerTracker"/>.</summary>
    /// <remarks>Also keeps two bodies joined by a joint apart from each other.</remarks>
    private sealed class TriggerPairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            if (a == null || b == null) return false;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (world._joints.Count > 0 && a.Owner != null && b.Owner != null && world.JointSeparates(a.Owner, b.Owner)) return false;
            return true;
        }
    }
}
