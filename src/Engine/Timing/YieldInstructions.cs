namespace Engine;

/// <summary>Anything a timed sequence can wait on that decides for itself, once per frame, whether to go on waiting.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled game time; halts while the time scale is 0.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step (after physics); halts while the time scale is 0.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => _predicate();
}

/// <summary>Handle of a running timed sequence; yield it to wait until that sequence has ended.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner) { Owner = owner; }
    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
    internal readonly Stack<System.Collections.IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Awaited;
    internal int LastStepFrame = -1;
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, FixedUpdate, Custom, Coroutine }
