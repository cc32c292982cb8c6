namespace Engine;

/// <summary>
/// Where a behaviour type's Update, LateUpdate and FixedUpdate run among the others: lower first, 0 for types
/// without the attribute; behaviours of the same order keep the order in which they were enabled. For a rule
/// that must see a frame before another reacts to it, whichever object happened to be enabled first.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
