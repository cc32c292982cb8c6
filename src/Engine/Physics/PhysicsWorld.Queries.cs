/*
 * Answers ray casts and sphere overlaps from Jitter's dynamic tree and maps the proxies found back
 * to their colliders. Raycast and OverlapSphere call EnsureTopology before they touch the tree;
 * WheelRay goes straight to it. Both ray methods hand their settings to RayPreFilter through the
 * shared _ray fields, so these must be set before the cast and serve one cast at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>Ray casts (the game's and the wheels') and sphere overlaps against the registered colliders.</summary>
public sealed partial class PhysicsWorld
{
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Rigidbody? ignore)
    {
        hit = default;
        // A direction shorter than about 1e-6 is treated as having none; the negated comparison
        // also turns away a NaN distance.
        if (_world == null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        EnsureTopology();
        // With a unit direction lambda is a distance: direction (0, 0, 5) with maxDistance 10
        // reaches 10 units, not 50.
        var dir = Vector3.Normalize(direction);
        _rayIgnore = ignore?.Body;
        _rayLayerMask = layerMask;
        _rayHitTriggers = QuerySeesTriggers(triggers);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy == null) return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToN();
        return true;
    }

    /// <summary>
    /// The tree yields what touches the sphere's bounding box, and the narrow phase then drops what
    /// lies only in its corners: for radius 1, a point at offset (0.9, 0.9, 0.9) is in the box but
    /// about 1.56 from the centre.
    /// </summary>
    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (_world == null || radius <= 0f) return Array.Empty<Collider>();
        EnsureTopology();
        bool hitTriggers = QuerySeesTriggers(triggers);
        var sphere = new SphereShape(radius);
        var box = new JBoundingBox(position.ToJ() - new JVector(radius), position.ToJ() + new JVector(radius));
        var candidates = new List<IDynamicTreeProxy>();
        _world.DynamicTree.Query(candidates, box);
        var found = new List<Collider>();
        var identity = JQuaternion.Identity;
        var p = position.ToJ();
        foreach (var proxy in candidates)
        {
            var c = ColliderOf(proxy);
            // A collider may own several shapes, and so several proxies, but is reported once.
            if (c == null || found.Contains(c) || (c.IsTrigger && !hitTriggers)) continue;
            if (!InLayerMask(c, layerMask)) continue;
            var s = (RigidBodyShape)proxy;
            ref RigidBodyData d = ref s.RigidBody.Data;
            if (NarrowPhase.Overlap(sphere, s, identity, d.Orientation, p, d.Position)) found.Add(c);
        }
        found.Sort(static (a, b) => a.EntityId.CompareTo(b.EntityId));
        return found.ToArray();
    }

    /// <summary>
    /// Skips Raycast's checks: the world must exist, and the direction is used as given, so
    /// distance counts in multiples of its length.
    /// </summary>
    internal bool WheelRay(in JVector origin, in JVector direction, float maxDistance, JBody self,
        out float distance, out JVector normal, out Collider collider)
    {
        _rayIgnore = self;
        _rayLayerMask = Physics.DefaultRaycastLayers;
        _rayHitTriggers = false;
        bool hit = _world!.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, null, out var proxy, out normal, out distance);
        _rayIgnore = null;
        collider = hit ? ColliderOf(proxy!)! : null!;
        return hit && collider != null;
    }
}
