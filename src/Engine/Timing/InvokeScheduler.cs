/*
 * Keeps a list of calls by method name and runs those whose time has come whenever Process is
 * called. Schedule adds an entry, Cancel flags and removes matching ones, and Process gathers the
 * due entries in a second list, runs them through Call and drops the finished ones. Call finds the
 * method by reflection in a static cache shared with CallByName, which runs a name at once without
 * an entry.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Delayed and repeating calls of a behaviour's method by name, in scaled game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    /// <summary>
    /// Misses are stored too, as null, so a name the type lacks is not searched for again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Runtime _rt;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    public InvokeScheduler(Runtime rt) { _rt = rt; }

    public void Schedule(Behaviour target, string method, float delay, float repeat)
    {
        if (repeat == 0f) repeat = -1f;
        if (repeat > 0f && repeat < 0.00001f) throw new ArgumentException("Repeat rate is too small");
        _entries.Add(new Entry { Target = target, Method = method, Due = _rt.TimeState.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour? target, string? method)
    {
        if (target == null) return;
        // The flag matters besides the removal: during Process the entry may still sit in _due,
        // where only Cancelled stops it.
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
        _entries.RemoveAll(static e => e.Cancelled);
    }

    public bool IsInvoking(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

    public void Process()
    {
        if (_entries.Count == 0) return;
        double now = _rt.TimeState.Time;
        // Called methods may schedule or cancel, which changes _entries, so the loop that calls
        // them walks this separate list.
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Updated before the call, so a one-shot no longer counts as invoking inside its own
            // method. Repeats step from the old due time: due 1.0, repeat 0.5, now 2.2 gives one
            // call and due 1.5, leaving the next call to the next Process.
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            Call(e.Target, e.Method);
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    public static void Call(Behaviour target, string method)
    {
        var mi = Methods.GetOrAdd((target.GetType(), method), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (mi == null)
        {
            Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        try
        {
            var r = mi.Invoke(target, null);
            // A method that returns an iterator runs as a coroutine on the target.
            if (r is System.Collections.IEnumerator it) target.StartCoroutine(it);
        }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, target); }
    }

    /// <summary>Calls the method with that name on every behaviour of the object that has one.</summary>
    public static void CallByName(GameObject go, string method)
    {
        // Copied because a called method may add or remove components.
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var mi = Methods.GetOrAdd((b.GetType(), method), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (mi != null) Call(b, method);
        }
    }
}
