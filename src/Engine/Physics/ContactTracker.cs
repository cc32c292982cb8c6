/*
 * Turns the physics engine's shape-level contacts into one enter, stay or exit message per pair of
 * bodies and step. OnBeginCollide notes impact velocities while contacts are being created, Update
 * then reads the arbiters of the active bodies and queues events, and Dispatch sends that queue to
 * both sides. The phases share the pair table, the sorted list of active pairs and the event
 * queue. Dispatch has to follow its Update before the world steps again, because Fill reads
 * contact points from live arbiters and body data.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Contact reports per pair of bodies (a Rigidbody, or a static collider on its own). Jitter reports
/// contacts per pair of shapes; a compound body touching a mesh makes many of those, so after every step
/// the touching pairs are read from the bodies' arbiters and compared with the step before: enter once,
/// stay while touching, exit once. The relative velocity of an enter is taken when Jitter creates the
/// contact, before the solver has resolved the impact.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>
    /// State of one touching pair, kept from enter to exit. A is the body with the lower entity id,
    /// so sides and signs stay the same whichever body the engine lists first.
    /// </summary>
    private sealed class Pair
    {
        public long Key;
        /// <summary>
        /// Number of the last Update that saw the pair touching or kept it as dormant; a pair with
        /// an older number has ended.
        /// </summary>
        public int Stamp;
        public bool IsNew;
        public JBody BodyA = null!, BodyB = null!;
        public readonly List<Arbiter> Arbiters = new(2);
        /// <summary>
        /// Colliders taken from the pair's first arbiter; they outlast the arbiters, so an exit can
        /// still name what was touched.
        /// </summary>
        public Collider? FirstA, FirstB;
        public Rigidbody? RigidA, RigidB;
        public GameObject? ObjectA, ObjectB;
        public Vector3 RelativeVelocity; // of A relative to B
        public readonly Collision StayA = new(), StayB = new();
    }

    private enum Phase { Enter, Stay, Exit }

    private readonly PhysicsWorld _world;
    /// <summary>
    /// Holds the same pairs as _active, here for lookup by key and there in key order; a pair has
    /// to be added to or removed from both.
    /// </summary>
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _active = new();
    private readonly List<(Pair Pair, Phase Phase)> _events = new();
    /// <summary>
    /// Impact velocities of A relative to B by pair key, valid only until the end of the next
    /// Update.
    /// </summary>
    private readonly Dictionary<long, Vector3> _beginVelocities = new();
    private readonly List<Behaviour> _receivers = new();
    private readonly List<Behaviour> _receiversB = new();
    private int _stamp;

    public ContactTracker(PhysicsWorld world) { _world = world; }

    /// <summary>
    /// Forgets all pairs without queuing exits; bodies still touching at the next Update are
    /// reported as entering again.
    /// </summary>
    public void Clear()
    {
        _pairs.Clear();
        _active.Clear();
        _events.Clear();
        _beginVelocities.Clear();
    }

    /// <summary>
    /// Id 0 stands for a body that carries neither a Rigidbody nor a Collider as its tag; callers
    /// leave such bodies out of the reports.
    /// </summary>
    private static int EntityOf(JBody body) => body.Tag switch
    {
        Rigidbody rb => rb.EntityId,
        Collider c => c.EntityId,
        _ => 0,
    };

    /// <summary>
    /// Packs two ids into one number, the first in the upper 32 bits: 3 and 7 give
    /// 0x0000000300000007. The uint cast stops a negative second id from spreading its sign bits
    /// over the first. Callers pass the lower id first, so both orders of a pair share one key.
    /// </summary>
    private static long KeyOf(int a, int b) => ((long)a << 32) | (uint)b;

    /// <summary>Jitter created a contact between two shapes; velocities are still the pre-impact ones.</summary>
    public void OnBeginCollide(Arbiter arbiter)
    {
        int e1 = EntityOf(arbiter.Body1), e2 = EntityOf(arbiter.Body2);
        if (e1 == 0 || e2 == 0) return;
        long key = e1 < e2 ? KeyOf(e1, e2) : KeyOf(e2, e1);
        // A compound body can begin several contacts with the same partner in one step; only the
        // first sets the impact velocity.
        if (_beginVelocities.ContainsKey(key)) return;
        var rel = RelativeVelocityAt(arbiter, out _);
        _beginVelocities[key] = e1 < e2 ? rel : -rel;
    }

    // Velocity of Body1 relative to Body2 at the arbiter's first contact point.
    private static Vector3 RelativeVelocityAt(Arbiter arbiter, out bool found)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        ref RigidBodyData b1 = ref arbiter.Body1.Data;
        ref RigidBodyData b2 = ref arbiter.Body2.Data;
        // With no slot in use the point stays at body 1's centre, so the result is still defined.
        JVector point = b1.Position;
        found = false;
        for (int i = 0; i < 4; i++)
        {
            // Each of the low four mask bits marks a filled contact slot: a mask of binary 0101
            // means slots 0 and 2 hold contacts.
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref ContactData.Contact c = ref Slot(ref cd, i);
            point = b1.Position + c.RelativePosition1;
            found = true;
            break;
        }
        // Speed at a point of a turning body is its linear velocity plus spin crossed with the arm
        // from its centre, so a body spinning in place still has an impact speed.
        var v1 = b1.Velocity + JVector.Cross(b1.AngularVelocity, point - b1.Position);
        var v2 = b2.Velocity + JVector.Cross(b2.AngularVelocity, point - b2.Position);
        return (v1 - v2).ToN();
    }

    /// <summary>
    /// Returns a reference into the contact data, so reading a slot copies nothing.
    /// </summary>
    private static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    public void Update()
    {
        _events.Clear();
        _stamp++;
        var bodies = _world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            // A sleeping body's contacts cannot change; its pairs are kept below without reports.
            if (body == null || body.MotionType == MotionType.Static || !body.IsActive) continue;
            foreach (var arbiter in body.Contacts)
            {
                var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                int otherId = EntityOf(other);
                if (otherId == 0) continue;
                // A pair of two moving bodies is seen from both; take it from the first one.
                if (other.Tag is Rigidbody orb && other.MotionType != MotionType.Static && orb.EntityId < rb.EntityId) continue;
                bool selfFirst = rb.EntityId < otherId;
                long key = selfFirst ? KeyOf(rb.EntityId, otherId) : KeyOf(otherId, rb.EntityId);
                if (!_pairs.TryGetValue(key, out var pair))
                {
                    // Stamp -1 differs from the current number, so the check below treats the pair
                    // as not yet seen in this pass.
                    pair = new Pair { Key = key, IsNew = true, Stamp = -1 };
                    pair.BodyA = selfFirst ? body : other;
                    pair.BodyB = selfFirst ? other : body;
                    _pairs.Add(key, pair);
                    InsertSorted(pair);
                }
                // The first arbiter found in this pass empties last step's list; later ones of the
                // same pair are added to it.
                if (pair.Stamp != _stamp)
                {
                    pair.Stamp = _stamp;
                    pair.Arbiters.Clear();
                }
                pair.Arbiters.Add(arbiter);
            }
        }

        for (int i = 0; i < _active.Count; i++)
        {
            var pair = _active[i];
            if (pair.Stamp != _stamp) continue;
            SortArbiters(pair.Arbiters);
            ResolveColliders(pair);
            if (pair.IsNew)
            {
                pair.IsNew = false;
                // The recorded velocity predates the solver; without a record the velocity after
                // the step is used.
                pair.RelativeVelocity = _beginVelocities.TryGetValue(pair.Key, out var v) ? v : CurrentRelativeVelocity(pair);
                _events.Add((pair, Phase.Enter));
            }
            else
            {
                pair.RelativeVelocity = CurrentRelativeVelocity(pair);
                _events.Add((pair, Phase.Stay));
            }
        }
        // Keeps the surviving pairs by moving them forward in place, which preserves key order.
        // Exits are queued here, after all enters and stays.
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var pair = _active[i];
            // Neither body was simulated, so a missing stamp does not mean they parted; renewing
            // it keeps the pair without an event.
            if (pair.Stamp != _stamp && Dormant(pair.BodyA) && Dormant(pair.BodyB)) pair.Stamp = _stamp;
            if (pair.Stamp == _stamp) { _active[kept++] = pair; continue; }
            pair.Arbiters.Clear(); // pooled by Jitter; never touched after the step
            _events.Add((pair, Phase.Exit));
            _pairs.Remove(pair.Key);
        }
        _active.RemoveRange(kept, _active.Count - kept);
        _beginVelocities.Clear();
    }

    // Still in the world and not simulated this step (asleep, or static).
    private static bool Dormant(JBody body)
    {
        // The tag must still point back to this very body; one that was removed or replaced does
        // not count as dormant, so its pair can end.
        bool registered = body.Tag switch
        {
            Rigidbody rb => rb.Body == body,
            Collider c => c.StaticBody == body,
            _ => false,
        };
        return registered && !body.IsActive;
    }

    /// <summary>
    /// Keeps _active ordered by key, so events follow entity ids and not the order in which bodies
    /// were visited.
    /// </summary>
    private void InsertSorted(Pair pair)
    {
        int i = _active.Count;
        while (i > 0 && _active[i - 1].Key > pair.Key) i--;
        _active.Insert(i, pair);
    }

    /// <summary>
    /// Insertion sort by shape key, suited to short lists; it makes the first arbiter, which names
    /// the colliders and gives the velocity, independent of the order of the body's contact set.
    /// </summary>
    private static void SortArbiters(List<Arbiter> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var a = list[i];
            var ka = a.Handle.Data.Key;
            int j = i - 1;
            while (j >= 0 && Compare(list[j].Handle.Data.Key, ka) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = a;
        }
    }

    private static int Compare(ArbiterKey a, ArbiterKey b) => a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2);

    private void ResolveColliders(Pair pair)
    {
        var arb = pair.Arbiters[0];
        var key = arb.Handle.Data.Key;
        var c1 = _world.ColliderOfShape(key.Key1);
        var c2 = _world.ColliderOfShape(key.Key2);
        // The shape key's order need not match the arbiter's body order, so the colliders are
        // swapped until c1 belongs to Body1.
        if (c1 != null && BodyOf(c1) != arb.Body1) (c1, c2) = (c2, c1);
        bool aIsBody1 = arb.Body1 == pair.BodyA;
        // A shape that no longer maps to a collider leaves the earlier one in place.
        pair.FirstA = (aIsBody1 ? c1 : c2) ?? pair.FirstA;
        pair.FirstB = (aIsBody1 ? c2 : c1) ?? pair.FirstB;
        pair.RigidA = pair.BodyA.Tag as Rigidbody;
        pair.RigidB = pair.BodyB.Tag as Rigidbody;
        pair.ObjectA = pair.RigidA?.GameObject ?? (pair.BodyA.Tag as Collider)?.GameObject;
        pair.ObjectB = pair.RigidB?.GameObject ?? (pair.BodyB.Tag as Collider)?.GameObject;
    }

    private static JBody? BodyOf(Collider c) => c.StaticBody ?? c.Owner?.Body;

    private static Vector3 CurrentRelativeVelocity(Pair pair)
    {
        var arb = pair.Arbiters[0];
        var rel = RelativeVelocityAt(arb, out _);
        // RelativeVelocityAt measures Body1 against Body2; the sign is turned when A is Body2.
        return arb.Body1 == pair.BodyA ? rel : -rel;
    }

    public void Dispatch()
    {
        // The count is read anew each round, so a receiver that causes Clear ends the loop, where
        // a foreach would throw.
        for (int i = 0; i < _events.Count; i++)
        {
            var (pair, phase) = _events[i];
            var kind = phase switch
            {
                Phase.Enter => PhysicsMessages.Kind.CollisionEnter,
                Phase.Stay => PhysicsMessages.Kind.CollisionStay,
                _ => PhysicsMessages.Kind.CollisionExit,
            };
            if (pair.FirstA == null || pair.FirstB == null) continue;
            // Both sides' receivers are found before anyone runs, then each gets its own view of the contact.
            _receivers.Clear();
            _receiversB.Clear();
            PhysicsMessages.CollectReceivers(_receivers, pair.ObjectA, pair.FirstA.GameObject, kind);
            PhysicsMessages.CollectReceivers(_receiversB, pair.ObjectB, pair.FirstB.GameObject, kind);
            if (_receivers.Count > 0)
            {
                // Stay reports reuse the pair's own object to avoid an allocation per step; enter
                // and exit get a new one that later steps do not overwrite.
                var col = phase == Phase.Stay ? pair.StayA : new Collision();
                Fill(col, pair, sideA: true, withContacts: phase != Phase.Exit);
                PhysicsMessages.Send(_receivers, kind, null, col);
            }
            if (_receiversB.Count > 0)
            {
                var col = phase == Phase.Stay ? pair.StayB : new Collision();
                Fill(col, pair, sideA: false, withContacts: phase != Phase.Exit);
                PhysicsMessages.Send(_receiversB, kind, null, col);
            }
        }
        _events.Clear();
        _receivers.Clear();
        _receiversB.Clear();
    }

    private void Fill(Collision col, Pair pair, bool sideA, bool withContacts)
    {
        col.Collider = sideA ? pair.FirstB! : pair.FirstA!;
        // Velocity of the other object relative to this one.
        col.RelativeVelocity = sideA ? -pair.RelativeVelocity : pair.RelativeVelocity;
        col.ContactList.Clear();
        // An exit has no contact points, as its arbiters were already let go in Update.
        if (!withContacts) return;
        var self = sideA ? pair.BodyA : pair.BodyB;
        foreach (var arb in pair.Arbiters)
        {
            ref ContactData cd = ref arb.Handle.Data;
            var c1 = _world.ColliderOfShape(cd.Key.Key1);
            var c2 = _world.ColliderOfShape(cd.Key.Key2);
            if (c1 != null && BodyOf(c1) != arb.Body1) (c1, c2) = (c2, c1);
            if (c1 == null || c2 == null) continue;
            bool selfIsBody1 = arb.Body1 == self;
            ref RigidBodyData b1 = ref arb.Body1.Data;
            ref RigidBodyData b2 = ref arb.Body2.Data;
            for (int i = 0; i < 4; i++)
            {
                if ((cd.UsageMask & (1u << i)) == 0) continue;
                ref ContactData.Contact c = ref Slot(ref cd, i);
                var p1 = b1.Position + c.RelativePosition1;
                var p2 = b2.Position + c.RelativePosition2;
                var n = c.Normal; // from body 1 towards body 2
                // Negative when the shapes overlap: with the normal along +X, p1 at x = 1.00 and
                // p2 at x = 0.98 give -0.02.
                float separation = JVector.Dot(p2 - p1, n);
                // The reported normal points from the other object towards the receiver, so the
                // two sides get opposite normals.
                var normal = selfIsBody1 ? -n : n;
                col.ContactList.Add(new ContactPoint
                {
                    Point = ((p1 + p2) * 0.5f).ToN(),
                    Normal = normal.ToN(),
                    ThisCollider = selfIsBody1 ? c1 : c2,
                    OtherCollider = selfIsBody1 ? c2 : c1,
                    Separation = separation,
                });
            }
        }
    }
}
