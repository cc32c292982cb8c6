namespace Engine;

/// <summary>
/// A static-looking value that each running game holds for itself: what one runtime stores here another never
/// sees, and it is gone when its runtime is disposed. Games keep their shared references ("the live manager",
/// "the current pause menu") in these so two runs in one process, such as parallel tests, stay apart and
/// nothing needs resetting between them.
/// </summary>
/// <remarks>Read without a runtime it gives the initial value; writing without one is a mistake and throws.</remarks>
public sealed class RuntimeLocal<T>
{
    private readonly int _slot = RuntimeLocalSlots.Next();
    private readonly T _initial;

    public RuntimeLocal(T initial = default!) { _initial = initial; }

    public T Value
    {
        get
        {
            var rt = Runtime.TryCurrent;
            return rt != null && rt.LocalSlot(_slot) is Box b ? b.Value : _initial;
        }
        set
        {
            var rt = Runtime.Current;
            if (rt.LocalSlot(_slot) is Box b) b.Value = value;
            else rt.SetLocalSlot(_slot, new Box { Value = value });
        }
    }

    // One box per runtime and slot: later writes of value types do not allocate.
    private sealed class Box { public T Value = default!; }
}

internal static class RuntimeLocalSlots
{
    private static int _count;
    public static int Next() => Interlocked.Increment(ref _count) - 1;
}
