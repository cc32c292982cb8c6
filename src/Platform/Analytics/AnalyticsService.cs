using Engine;

namespace Platform.Analytics;

/// <summary>
/// The analytics service the service library reports to: started once per run with an application key and a version
/// name, then events by name, with a parameter map, timed (started now, ended later with their duration).
/// </summary>
/// <remarks>
/// <para>On desktop each event becomes one JSON line in <c>analytics/events.jsonl</c> under the data folder (in
/// memory when the run has none), written by a thread of its own: a call costs the main thread the event's record
/// and a queue slot, never a file operation. An optional collector address (<see cref="CollectorAddress"/>) also
/// receives the lines as batches over HTTP. Everything still queued is written when the runtime shuts down, after
/// the quit callbacks have logged their last events.</para>
/// <para>Calls before the service has started are ignored, as are calls of a run that never started it. A bad
/// name throws <see cref="ArgumentException"/>; nothing else reaches the caller. The application key is a public
/// identifier of the app, sent to the collector but never written to the log or the events file.</para>
/// </remarks>
public static class AnalyticsService
{
    private static readonly RuntimeLocal<AnalyticsSession?> s_session = new();
    private static readonly RuntimeLocal<string?> s_version = new();
    private static readonly RuntimeLocal<Uri?> s_collector = new();

    internal static AnalyticsSession? Session => s_session.Value;

    /// <summary>Whether this run's service has been started.</summary>
    public static bool IsStarted => s_session.Value != null;

    /// <summary>
    /// The HTTP collector that also receives the events (http or https); null, the default, sends nothing. Takes
    /// effect when the service starts.
    /// </summary>
    public static Uri? CollectorAddress
    {
        get => s_collector.Value;
        set
        {
            if (value != null && (!value.IsAbsoluteUri || (value.Scheme != Uri.UriSchemeHttp && value.Scheme != Uri.UriSchemeHttps)))
                throw new ArgumentException("The analytics collector must be an absolute http or https address", nameof(value));
            s_collector.Value = value;
        }
    }

    /// <summary>The version name written with every event; set it before the service starts.</summary>
    public static void SetVersionName(string versionName) => s_version.Value = versionName;

    /// <summary>The start-up settings; <see cref="Build"/> starts the service.</summary>
    public sealed class Builder
    {
        /// <summary>Starts this run's service with <paramref name="apiKey"/>. A second start is ignored.</summary>
        public void Build(string apiKey)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(apiKey);
            if (s_session.Value != null) return;
            var rt = Runtime.Current;
            var session = new AnalyticsSession(apiKey, s_version.Value ?? rt.Options.AppVersion, rt, CollectorAddress);
            s_session.Value = session;
            rt.AddShutdownStep(session.Close);
        }
    }

    public static void LogEvent(string eventName) => Log(eventName, null, false);

    /// <summary>Logs an event with its parameters. The service keeps <paramref name="parameters"/>: don't change it afterwards.</summary>
    public static void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Log(eventName, parameters, false);
    }

    /// <summary>Logs an event; a timed one runs until <see cref="EndTimedEvent"/> gives it its duration.</summary>
    public static void LogEvent(string eventName, bool timed) => Log(eventName, null, timed);

    public static void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters, bool timed)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Log(eventName, parameters, timed);
    }

    /// <summary>Ends the timed event of that name with its duration; one that isn't running is ignored.</summary>
    public static void EndTimedEvent(string eventName)
    {
        CheckName(eventName);
        s_session.Value?.EndTimed(eventName);
    }

    /// <summary>
    /// Waits (up to <paramref name="limit"/>) until every event logged so far has been written or has failed to be.
    /// For hosts and tests; the game never waits on the service.
    /// </summary>
    public static bool Flush(TimeSpan limit) => s_session.Value?.Flush(limit) ?? true;

    /// <summary>The events file of this run's service; null without a data folder or before the start.</summary>
    public static string? EventsFile => s_session.Value?.Sink.FilePath;

    /// <summary>The lines a run without a data folder kept in memory (the newest <see cref="EventSink.MemoryLineLimit"/>).</summary>
    public static IReadOnlyList<string> MemoryLines => s_session.Value?.Sink.MemoryLines ?? [];

    private static void Log(string eventName, IReadOnlyDictionary<string, string>? parameters, bool timed)
    {
        CheckName(eventName);
        s_session.Value?.Log(eventName, parameters, timed);
    }

    private static void CheckName(string eventName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(eventName);
        if (eventName.Length > MaxNameLength) throw new ArgumentException($"An event name has at most {MaxNameLength} characters", nameof(eventName));
    }

    /// <summary>Longer event names are refused: a name is a label, and a runaway one would bloat every line.</summary>
    public const int MaxNameLength = 255;
}
