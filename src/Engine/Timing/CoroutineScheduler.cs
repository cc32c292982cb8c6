using System.Collections;

namespace Engine;

/// <summary>
/// Runs timed sequences (C# iterators). A sequence advances to its first wait when started and is resumed
/// once per frame (or per fixed step, or after drawing) when its wait is over. It ends with its owner:
/// when the owning behaviour is destroyed or its object is deactivated.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _batch = new();
    private bool _dirty;

    public CoroutineScheduler(Runtime rt) { _rt = rt; }

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            co.IsDone = true;
            return co;
        }
        co.Stack.Push(routine);
        _running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co) => Finish(co);

    public void StopAll(Behaviour? owner)
    {
        if (owner == null) return;
        foreach (var co in _running)
            if (co.Owner == owner) Finish(co);
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var co in _running)
            if (co.Owner.GameObject == go) Finish(co);
    }

    private void Finish(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Stack.Clear();
        _dirty = true;
    }

    /// <summary>Per frame, after Update: next-frame, timed and condition waits.</summary>
    public void ResumeFrame() => Resume(static (co, rt) => co.Wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameSeconds => rt.TimeState.Time >= co.WaitUntilTime,
        WaitKind.RealSeconds => rt.TimeState.RealtimeSinceStartup >= co.WaitUntilTime,
        WaitKind.Custom => !co.Custom!.KeepWaiting,
        WaitKind.Coroutine => co.Awaited!.IsDone,
        _ => false,
    });

    public void ResumeFixed() => Resume(static (co, _) => co.Wait == WaitKind.FixedUpdate);
    public void ResumeEndOfFrame() => Resume(static (co, _) => co.Wait == WaitKind.EndOfFrame);

    private void Resume(Func<Coroutine, Runtime, bool> ready)
    {
        if (_running.Count == 0) return;
        _batch.Clear();
        _batch.AddRange(_running);
        int frame = _rt.TimeState.FrameCount;
        foreach (var co in _batch)
        {
            if (co.IsDone) continue;
            if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy) { Finish(co); continue; }
            // A sequence that waited a frame resumes on a later frame than the one it yielded in.
            if (co.Wait == WaitKind.NextFrame && co.LastStepFrame == frame) continue;
            bool ok;
            try { ok = ready(co, _rt); }
            catch (Exception e) { Debug.LogException(e, co.Owner); Finish(co); continue; }
            if (ok) Step(co);
        }
        _batch.Clear();
        if (_dirty) { _running.RemoveAll(static c => c.IsDone); _dirty = false; }
    }

    private void Step(Coroutine co)
    {
        co.LastStepFrame = _rt.TimeState.FrameCount;
        int steps = 0;
        while (!co.IsDone && co.Stack.Count > 0)
        {
            if (++steps > 100_000)
            {
                // A sequence that never waits would hang the frame; let it continue next frame instead.
                Debug.LogError($"Timed sequence on '{co.Owner.Name}' did not wait in 100000 steps; resuming next frame");
                co.Wait = WaitKind.NextFrame;
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, co.Owner);
                Finish(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue; // the enclosing sequence goes on at once
            }
            if (SetWait(co, top.Current)) return;
        }
    }

    /// <summary>Interprets a yielded value; returns false when the sequence continues immediately (nested iterator).</summary>
    private bool SetWait(Coroutine co, object? value)
    {
        co.Custom = null;
        co.Awaited = null;
        switch (value)
        {
            case null:
                co.Wait = WaitKind.NextFrame; return true;
            case WaitForSeconds w:
                co.Wait = WaitKind.GameSeconds; co.WaitUntilTime = _rt.TimeState.Time + w.Seconds; return true;
            case WaitForSecondsRealtime r:
                co.Wait = WaitKind.RealSeconds; co.WaitUntilTime = _rt.TimeState.RealtimeSinceStartup + r.Seconds; return true;
            case WaitForEndOfFrame:
                co.Wait = WaitKind.EndOfFrame; return true;
            case WaitForFixedUpdate:
                co.Wait = WaitKind.FixedUpdate; return true;
            case CustomYieldInstruction c:
                if (!c.KeepWaiting) return false; // already satisfied: go on at once
                co.Wait = WaitKind.Custom; co.Custom = c; return true;
            case Coroutine other:
                if (other.IsDone) return false;
                co.Wait = WaitKind.Coroutine; co.Awaited = other; return true;
            case IEnumerator nested:
                co.Stack.Push(nested); return false;
            default:
                co.Wait = WaitKind.NextFrame; return true;
        }
    }
}
