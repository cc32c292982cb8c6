using System.Reflection;

namespace Engine;

/// <summary>A list of callbacks run in order when the event fires. A failing listener is logged and the rest still run.</summary>
/// <remarks>
/// The listeners live in an array that adding or removing replaces: a run walks the array it started with, so a
/// listener may rewire the event (or fire it again) and firing allocates nothing, with no pool to empty under load.
/// </remarks>
public class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];
    public void RemoveListener(Action listener) => _listeners = Listeners.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Binds an operation of <paramref name="target"/> by name, as a scene wires a button to a controller.</summary>
    public void AddListener(Component target, string methodName, object? argument = null)
    {
        var call = NamedCall.Bind(target, methodName, argument, null);
        AddListener(() => call(null));
    }

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>An event that passes a value (a toggle's new state, a pointer event...).</summary>
public class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];
    public void RemoveListener(Action<T> listener) => _listeners = Listeners.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Binds an operation by name: with no argument given, a one-parameter operation receives the event's value.</summary>
    public void AddListener(Component target, string methodName, object? argument = null)
    {
        var call = NamedCall.Bind(target, methodName, argument, typeof(T));
        AddListener(v => call(v));
    }

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

internal static class Listeners
{
    /// <summary>The array without the first occurrence of <paramref name="listener"/>, as a list's Remove.</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        int at = Array.IndexOf(listeners, listener);
        if (at < 0) return listeners;
        var rest = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, rest, 0, at);
        Array.Copy(listeners, at + 1, rest, at, listeners.Length - at - 1);
        return rest;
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
