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
/// name throws <see cref="ArgumentException"/>; nothing else reaches the caller. The application key is sent to
/// the collector (over https, or plain http on this machine only) but never written to the log or the events
/// file.</para>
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
    /// The HTTP collector that also receives the events (https, or http on this machine); null, the default, sends
    /// nothing. Takes effect when the service starts.
    /// </summary>
    public static Uri? CollectorAddress
    {
        get => s_collector.Value;
        set
        {
            if (value != null && CollectorProblem(value) is { } why)
                throw new ArgumentException($"The analytics collector {why}", nameof(value));
            s_collector.Value = value;
        }
    }

    /// <summary>
    /// Why <paramref name="address"/> can't be the collector ("must be ..."), or null when it can. Plain http only to
    /// a loopback host: every request carries the application key, and a key that a packager put in the settings may
    /// be one to keep; over http it would cross the network in the clear for anyone on the way to read. Redirects
    /// are never followed, so an https collector can't hand it down to http either.
    /// </summary>
    public static string? CollectorProblem(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return "must be an absolute http or https address";
        if (address.Scheme == Uri.UriSchemeHttp && !address.IsLoopback)
            return "must be an https address unless it is on this machine (http only to 127.0.0.1, ::1 or localhost), since the application key goes with every request";
        return null;
    }

    /// <summary>
    /// What an application key may be: 1 to 200 visible ASCII characters. It goes into a header as it is, and the
    /// header's own check would quote a bad value in its message.
    /// </summary>
    public static bool IsValidKey(string? key) =>
        key is { Length: > 0 and <= 200 } && key.All(static c => c is > ' ' and <= '~');

    /// <summary>The version name written with every event; set it before the service starts.</summary>
    public static void SetVersionName(string versionName) => s_version.Value = versionName;

    /// <summary>The start-up settings; <see cref="Build"/> starts the service.</summary>
    public sealed class Builder
    {
        /// <summary>Starts this run's service with <paramref name="apiKey"/>. A second start is ignored.</summary>
        public void Build(string apiKey)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(apiKey);
            // Said without the key: it is never written anywhere.
            if (!IsValidKey(apiKey)) throw new ArgumentException("The application key must be 1 to 200 visible ASCII characters, no spaces", nameof(apiKey));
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
