/*
 * Looks up by reflection whether a type replaces the empty Update, LateUpdate and FixedUpdate
 * bodies, and caches the answer with its order.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool HasFixedUpdate;
    /// <summary>From <see cref="ExecutionOrderAttribute"/>; 0 without it.</summary>
    public readonly int Order;

    private BehaviourTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
    }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but GetOrAdd gives them all the one
    /// that was stored.
    /// </summary>
    public static BehaviourTypeInfo Get(Type t) => Cache.GetOrAdd(t, static x => new BehaviourTypeInfo(x));

    private static bool Overrides(Type t, string name)
    {
        // The empty parameter list keeps an overload such as Update(int) from matching.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override in an intermediate base class counts too, since its declaring type is that
        // class.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
