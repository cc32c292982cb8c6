namespace Engine;

/// <summary>
/// Keeps the error lines of a run apart from the ones its owner said it expects. The engine logs an exception
/// thrown by one component and goes on, which is right for play but hides faults from a test or a scripted
/// run unless something looks: hosts that must run clean feed every line here and fail on
/// <see cref="TakeUnreported"/>.
/// </summary>
public sealed class ErrorWatch
{
    private readonly List<string> _expected = new();
    private readonly List<LogEntry> _errors = new();
    private readonly List<LogEntry> _unexpected = new();
    private readonly object _lock = new();
    private int _reported;

    /// <summary>Error lines containing <paramref name="fragment"/> (ordinal) are expected, any number of times.</summary>
    public void Expect(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        lock (_lock) _expected.Add(fragment);
    }

    /// <summary>Looks at one log line; called from the log sink, on any thread.</summary>
    public void Record(LogEntry entry)
    {
        if (entry.Kind != LogKind.Error) return;
        lock (_lock)
        {
            _errors.Add(entry);
            if (!_expected.Exists(f => entry.Message.Contains(f, StringComparison.Ordinal))) _unexpected.Add(entry);
        }
    }

    /// <summary>Every error line so far, expected or not.</summary>
    public IReadOnlyList<LogEntry> Errors { get { lock (_lock) return _errors.ToArray(); } }

    public IReadOnlyList<LogEntry> Unexpected { get { lock (_lock) return _unexpected.ToArray(); } }

    /// <summary>The unexpected lines not handed out before; each is handed out once.</summary>
    public IReadOnlyList<LogEntry> TakeUnreported()
    {
        lock (_lock)
        {
            // Hosts ask every frame: nothing new must cost nothing.
            if (_reported == _unexpected.Count) return Array.Empty<LogEntry>();
            var fresh = _unexpected.GetRange(_reported, _unexpected.Count - _reported);
            _reported = _unexpected.Count;
            return fresh;
        }
    }

    /// <summary>Throws <see cref="UnexpectedErrorException"/> when lines arrived that nobody expected.</summary>
    public void ThrowIfUnexpected()
    {
        var fresh = TakeUnreported();
        if (fresh.Count > 0) throw new UnexpectedErrorException(fresh);
    }
}

/// <summary>A run wrote error lines that its owner did not declare as expected.</summary>
public sealed class UnexpectedErrorException(IReadOnlyList<LogEntry> lines)
    : Exception(Describe(lines))
{
    public IReadOnlyList<LogEntry> Lines { get; } = lines;

    private static string Describe(IReadOnlyList<LogEntry> lines) =>
        $"{lines.Count} unexpected error line(s):{Environment.NewLine}" +
        string.Join(Environment.NewLine, lines.Select(l => $"  [frame {l.Frame}] {l.Message}"));
}
