/*
 * Finds out by reflection which physics callbacks a behaviour type overrides, then delivers them.
 * Of caches one set of flags per type, so the reflection lookup runs on a cache miss and not for
 * every contact. Callers gather a list with CollectReceivers, which filters by those flags, and
 * hand it to Send with the same kind and the matching collider or collision argument.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which physics callbacks a behaviour type overrides, found once per type, and how to deliver them.</summary>
internal static class PhysicsMessages
{
    /// <summary>
    /// Each callback has its own bit, so one value holds a type's whole set: overriding
    /// OnTriggerEnter and OnCollisionEnter gives 1 | 8 = 9.
    /// </summary>
    [Flags]
    public enum Kind
    {
        None = 0,
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
        CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
    }

    private static readonly ConcurrentDictionary<Type, Kind> Cache = new();

    public static Kind Of(Type t) => Cache.GetOrAdd(t, static x => Find(x));

    private static Kind Find(Type t)
    {
        var k = Kind.None;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) k |= Kind.TriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) k |= Kind.TriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) k |= Kind.TriggerExit;
        if (Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision))) k |= Kind.CollisionEnter;
        if (Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Collision))) k |= Kind.CollisionStay;
        if (Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision))) k |= Kind.CollisionExit;
        return k;
    }

    private static bool Overrides(Type t, string name, Type arg)
    {
        // GetMethod returns the most derived version, so an override in an intermediate base class
        // counts too; a type that overrides nothing gets Behaviour's own method, which yields
        // false.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// Adds the enabled behaviours of <paramref name="primary"/> and, when different, of <paramref name="secondary"/>
    /// that want the message.
    /// </summary>
    public static void CollectReceivers(List<Behaviour> into, GameObject? primary, GameObject? secondary, Kind kind)
    {
        Collect(into, primary, kind);
        if (secondary != null && secondary != primary) Collect(into, secondary, kind);
    }

    /// <summary>
    /// Appends without clearing the list; a null, destroyed or inactive object adds nothing.
    /// </summary>
    private static void Collect(List<Behaviour> into, GameObject? go, Kind kind)
    {
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.EnabledState && !b.IsDestroyed && (Of(b.GetType()) & kind) != 0) into.Add(b);
    }

    public static void Send(List<Behaviour> receivers, Kind kind, Collider? collider, Collision? collision)
    {
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            // Checked again because an earlier receiver's callback may have destroyed or disabled
            // this one since the list was gathered.
            if (b.IsDestroyed || !b.EnabledState) continue;
            // Caught per receiver, so one failing callback does not keep the message from the
            // rest.
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: b.OnTriggerEnter(collider!); break;
                    case Kind.TriggerStay: b.OnTriggerStay(collider!); break;
                    case Kind.TriggerExit: b.OnTriggerExit(collider!); break;
                    case Kind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case Kind.CollisionStay: b.OnCollisionStay(collision!); break;
                    case Kind.CollisionExit: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }
}
