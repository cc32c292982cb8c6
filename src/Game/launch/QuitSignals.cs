using System.Runtime.InteropServices;

namespace Game.Launch;

/// <summary>
/// SIGTERM (a shutdown, kill), SIGINT (Ctrl+C) and SIGHUP (the terminal closed) end the run the way closing the
/// window does: the frame loop stops after its frame and the launcher shuts the runtime down, which writes the
/// store. The system's default (die at once, losing what is not on disk yet) is cancelled for as long as this
/// listens. A signal on its way while the game is already shutting down, or a second one, only repeats the request:
/// nothing is cut short halfway. Listening stops when this is disposed, once the run's last write is done.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly CancellationTokenSource _quit = new();
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _first;

    private QuitSignals() { }

    /// <summary>Cancelled at the first signal.</summary>
    public CancellationToken Token => _quit.Token;

    /// <summary>The first signal that asked to quit, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref _first) is var s && s != 0 ? (PosixSignal)s : null;

    /// <summary>Starts listening for the three signals.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            signals._registrations.Add(PosixSignalRegistration.Create(s, context =>
            {
                context.Cancel = true;
                signals.Request(context.Signal);
            }));
        }
        return signals;
    }

    /// <summary>What a signal does; any thread may call it, as often as it likes.</summary>
    public void Request(PosixSignal signal)
    {
        // PosixSignal values are all nonzero, so zero means "none yet".
        Interlocked.CompareExchange(ref _first, (int)signal, 0);
        try { _quit.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _quit.Dispose();
    }
}
