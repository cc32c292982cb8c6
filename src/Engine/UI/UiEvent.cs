using System.Reflection;

namespace Engine;

/// <summary>A list of callbacks run in order when the event fires. A failing listener is logged and the rest still run.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Binds an operation of <paramref name="target"/> by name, as a scene wires a button to a controller.</summary>
    public void AddListener(Component target, string methodName, object? argument = null)
    {
        var call = NamedCall.Bind(target, methodName, argument, null);
        _listeners.Add(() => call(null));
    }

    public void Invoke()
    {
        // A listener may add or remove listeners: run a snapshot, pooled so a click allocates nothing.
        int n = _listeners.Count;
        var snapshot = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { System.Buffers.ArrayPool<Action>.Shared.Return(snapshot, clearArray: true); }
    }
}

/// <summary>An event that passes a value (a toggle's new state, a pointer event...).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Binds an operation by name: with no argument given, a one-parameter operation receives the event's value.</summary>
    public void AddListener(Component target, string methodName, object? argument = null)
    {
        var call = NamedCall.Bind(target, methodName, argument, typeof(T));
        _listeners.Add(v => call(v));
    }

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        var snapshot = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { System.Buffers.ArrayPool<Action<T>>.Shared.Return(snapshot, clearArray: true); }
    }
}

internal static class NamedCall
{
    public static Action<object?> Bind(Component target, string methodName, object? argument, Type? valueType)
    {
        ArgumentNullException.ThrowIfNull(target);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var methods = target.GetType().GetMethods(flags).Where(m => m.Name == methodName).ToArray();
        MethodInfo? pick = null;
        if (argument != null)
            pick = methods.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsInstanceOfType(argument));
        else
        {
            pick = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (pick == null && valueType != null)
                pick = methods.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(valueType));
        }
        if (pick == null) throw new ArgumentException($"{target.GetType().Name} has no operation '{methodName}' that fits this event");
        var m = pick;
        int arity = m.GetParameters().Length;
        return value =>
        {
            if (target.IsDestroyed) return;
            try { m.Invoke(target, arity == 0 ? null : [argument ?? value]); }
            catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        };
    }
}
