using Game.Tests.Support;
using Platform.Analytics;

namespace Game.Tests.Services;

/// <summary>
/// The desktop analytics service itself: its JSON lines, the size cap and rotation, a file that can't be written,
/// and the HTTP collector on a loopback server the test starts.
/// </summary>
public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly GameHost _host = new(withDataDir: true);

    public void Dispose() => _host.Dispose();

    private string EventsFile => LoggedEvents.FileIn(_host.DataDir!);

    private AnalyticsSession Begin(string? collector = null)
    {
        _host.WithScene(_ => { });
        AnalyticsService.CollectorAddress = collector == null ? null : new Uri(collector);
        AnalyticsService.SetVersionName("2.5.1");
        new AnalyticsService.Builder().Build("key-test");
        return AnalyticsService.Session!;
    }

    private static void Flush() => Assert.True(AnalyticsService.Flush(TimeSpan.FromSeconds(30)));

    private int LinesSaying(string text) => _host.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for the collector thread to get somewhere; the limit only guards against a hang.</summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("never happened: " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Every_event_is_one_line_of_JSON_with_its_time_session_version_and_parameters()
    {
        var session = Begin();
        var at = _host.RealClock.GetUtcNow().UtcDateTime;
        AnalyticsService.LogEvent("level_start", new Dictionary<string, string> { ["level"] = "4" });
        AnalyticsService.LogEvent("GameSessionTime", true);
        _host.Frames(30);
        AnalyticsService.EndTimedEvent("GameSessionTime");
        AnalyticsService.LogEvent("FirstLaunch");
        Assert.Throws<ArgumentException>(() => AnalyticsService.LogEvent(" "));
        Assert.Throws<ArgumentException>(() => AnalyticsService.LogEvent(new string('x', AnalyticsService.MaxNameLength + 1)));
        Flush();

        Assert.EndsWith("\n", File.ReadAllText(EventsFile), StringComparison.Ordinal);
        var events = LoggedEvents.InFolder(_host.DataDir!);
        Assert.Equal(["level_start", "GameSessionTime", "GameSessionTime", "FirstLaunch"], events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal((session.SessionId, "2.5.1"), (e.Session, e.Version)));
        Assert.Equal(at, events[0].Time);
        Assert.True(events[0].Has("level", "4"));
        Assert.Equal([null, "start", "end", null], events.Select(e => e.Timed));
        Assert.Equal([null, null, 0.5, null], events.Select(e => e.Duration));
        // The application key is the collector's business only.
        Assert.DoesNotContain("key-test", File.ReadAllText(EventsFile), StringComparison.Ordinal);
        Assert.DoesNotContain(_host.Lines, l => l.Message.Contains("key-test", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8099/events", null)]
    [InlineData("http://localhost:8099/events", null)]
    [InlineData("http://[::1]:8099/events", null)]
    [InlineData("https://collector.example.com/events", null)]
    [InlineData("https://192.168.1.20/events", null)]
    [InlineData("http://192.168.1.20:8099/events", "must be an https address unless it is on this machine")]
    [InlineData("http://collector.example.com/events", "must be an https address unless it is on this machine")]
    [InlineData("ftp://127.0.0.1/events", "must be an absolute http or https address")]
    public void The_key_goes_over_plain_http_only_to_a_collector_on_this_machine(string address, string? refused)
    {
        _host.WithScene(_ => { });
        var uri = new Uri(address);
        Assert.Equal(refused == null, AnalyticsService.CollectorProblem(uri) == null);
        if (refused == null) AnalyticsService.CollectorAddress = uri;
        else Assert.Contains(refused, Assert.Throws<ArgumentException>(() => AnalyticsService.CollectorAddress = uri).Message, StringComparison.Ordinal);
        Assert.Equal(refused == null ? uri : null, AnalyticsService.CollectorAddress);
    }

    [Theory]
    [InlineData("SECRET with spaces")]
    [InlineData("SECRET\r\nX-Other: 1")]
    [InlineData("SECRET-tëst")]
    public void A_key_that_cannot_go_in_a_header_as_it_is_is_refused_without_being_quoted(string key)
    {
        _host.WithScene(_ => { });
        var e = Assert.Throws<ArgumentException>(() => new AnalyticsService.Builder().Build(key));
        Assert.DoesNotContain("SECRET", e.ToString(), StringComparison.Ordinal);
        Assert.False(AnalyticsService.IsStarted);
    }

    [Fact]
    public void A_full_file_moves_to_numbered_parts_and_the_oldest_part_is_dropped()
    {
        var session = Begin();
        session.Sink.MaxFileBytes = 1000;
        session.Sink.RotatedFiles = 2;
        for (int i = 0; i < 60; i++) AnalyticsService.LogEvent("e" + i, new Dictionary<string, string> { ["pad"] = new string('p', 20) });
        Flush();

        string[] parts = [EventSink.Part(EventsFile, 2), EventSink.Part(EventsFile, 1), EventsFile];
        Assert.All(parts, p => Assert.InRange(new FileInfo(p).Length, 1, 1000));
        Assert.False(File.Exists(EventSink.Part(EventsFile, 3)));
        // Oldest to newest, the parts hold an unbroken run of whole lines that ends with the last event.
        var names = LoggedEvents.Parse(parts.SelectMany(File.ReadAllLines)).Select(e => int.Parse(e.Name[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(59, names[^1]);
        Assert.Equal(Enumerable.Range(names[0], names.Count), names);
        Assert.InRange(names.Count, 15, 59);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_said_once_and_tried_again_with_no_event_lost()
    {
        Begin();
        // A plain file where the analytics folder should be.
        File.WriteAllText(Path.Combine(_host.DataDir!, "analytics"), "in the way");
        for (int i = 0; i < 5; i++) AnalyticsService.LogEvent("e" + i);
        _host.Frame();
        for (int i = 5; i < 10; i++) AnalyticsService.LogEvent("e" + i);
        _host.Frame();
        Assert.Equal(1, LinesSaying("can't be written"));

        File.Delete(Path.Combine(_host.DataDir!, "analytics"));
        // Not before the retry interval has passed...
        AnalyticsService.LogEvent("e10");
        _host.Frame();
        Assert.False(File.Exists(EventsFile));
        _host.RealClock.Advance(10);
        AnalyticsService.LogEvent("e11");
        _host.Frame();

        Assert.Equal(Enumerable.Range(0, 12).Select(i => "e" + i), LoggedEvents.InFolder(_host.DataDir!).Select(e => e.Name));
        Assert.Equal(1, LinesSaying("the events file is written again; no event was lost"));
        Assert.Equal(1, LinesSaying("can't be written"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_data_folder_that_vanished_is_not_made_again()
    {
        Begin();
        AnalyticsService.LogEvent("before");
        _host.Frame();
        Directory.Delete(_host.DataDir!, true);
        // The open file is looked for once per retry interval.
        _host.RealClock.Advance(10);
        AnalyticsService.LogEvent("after");
        _host.Frame();
        _host.Runtime.Shutdown();

        Assert.False(Directory.Exists(_host.DataDir));
        Assert.Equal(1, LinesSaying("can't be written (the data folder is gone)"));
        Assert.Equal(1, LinesSaying("1 events couldn't be written to the events file before the game ended"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void The_collector_gets_every_line_of_the_file_with_the_key_by_the_end_of_the_run()
    {
        using var site = new CollectorSite();
        Begin(site.Url);
        AnalyticsService.LogEvent("level_start", new Dictionary<string, string> { ["level"] = "0" });
        _host.Frames(5);
        AnalyticsService.LogEvent("level_finished", new Dictionary<string, string> { ["level"] = "0" });
        _host.Runtime.Shutdown();

        Assert.Equal(File.ReadAllLines(EventsFile), site.Lines);
        Assert.NotEmpty(site.Keys);
        Assert.All(site.Keys, k => Assert.Equal("key-test", k));
        Assert.Empty(_host.Errors);
    }

    [Theory]
    [InlineData(503, "HTTP 503")]
    [InlineData(404, "HTTP 404")]
    [InlineData(302, "HTTP 302")]
    public void A_collector_that_refuses_is_said_once_and_gets_the_waiting_lines_once_it_takes_them(int status, string said)
    {
        using var site = new CollectorSite { Status = status };
        Begin(site.Url);
        AnalyticsService.LogEvent("one");
        AnalyticsService.LogEvent("two");
        _host.Frame();
        WaitUntil(() => LinesSaying("can't be reached") == 1, "the failure said");
        Assert.Equal(1, LinesSaying(said));
        // A redirect is never followed: the one request was all.
        Assert.Equal(1, site.Requests);

        site.Status = 204;
        _host.RealClock.Advance(10);
        AnalyticsService.LogEvent("three");
        _host.Frame();
        WaitUntil(() => site.Lines.Count == 3, "the lines sent again");
        WaitUntil(() => LinesSaying("takes events again") == 1, "the recovery said");
        _host.Runtime.Shutdown();

        Assert.Equal(File.ReadAllLines(EventsFile), site.Lines);
        Assert.Equal(1, LinesSaying("can't be reached"));
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The queue for the collector holds 10 lines here. After an outage the 10 waiting lines go in one batch, which
    /// the collector holds while more lines arrive and push lines out of the queue's head. Exactly the lines the
    /// collector took leave the queue, and every line that never reached it is counted and said.
    /// </summary>
    [Theory]
    // answer to the held batch, lines added while it is held → the lines the collector gets (by number), lines said lost
    [InlineData(204, 5, "0-14", 0)] // the lines pushed out were the ones on their way, which arrived
    [InlineData(204, 15, "0-9 15-24", 5)] // and five waiting behind them, never sent
    [InlineData(503, 5, "5-14", 5)] // the lines on their way were refused, and pushed out meanwhile
    public void A_full_queue_for_the_collector_sends_what_it_kept_and_counts_what_it_dropped(int answer, int added, string expected, int lost)
    {
        using var site = new CollectorSite { Status = 503 };
        var session = Begin(site.Url);
        session.Collector!.MaxPendingLines = 10;
        for (int i = 0; i < 10; i++) AnalyticsService.LogEvent("e" + i);
        _host.Frame();
        // The outage: every line is queued by now, and nothing is tried again until the retry time.
        WaitUntil(() => LinesSaying("can't be reached") == 1, "the outage said");
        site.Status = 204;
        site.Hold = true;
        _host.RealClock.Advance(10);
        WaitUntil(() => site.Requests == 2, "the waiting lines on their way");
        for (int i = 10; i < 10 + added; i++) AnalyticsService.LogEvent("e" + i);
        _host.Frame();
        Assert.Equal(2, site.Requests); // still held

        site.AnswerNext(answer);
        site.Hold = false;
        // A refused batch is tried again once the retry time has passed, whenever the refusal came in.
        WaitUntil(() =>
        {
            _host.RealClock.Advance(10);
            return site.Lines.Count >= 10;
        }, "a batch taken");
        _host.Runtime.Shutdown();

        var file = File.ReadAllLines(EventsFile);
        Assert.Equal(10 + added, file.Length);
        var numbers = expected.Split(' ').SelectMany(range =>
        {
            var ends = range.Split('-').Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return Enumerable.Range(ends[0], ends[1] - ends[0] + 1);
        });
        Assert.Equal(numbers.Select(n => file[n]), site.Lines);
        Assert.Equal(lost == 0 ? 0 : 1, LinesSaying("waited too long for the collector"));
        if (lost > 0) Assert.Equal(1, LinesSaying($"Analytics: {lost} events waited too long for the collector and were not sent; the events file has them"));
        Assert.Equal(1, LinesSaying("takes events again"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_collector_that_keeps_the_request_waiting_holds_up_neither_frames_nor_the_file()
    {
        using var site = new CollectorSite { Hold = true };
        Begin(site.Url);
        AnalyticsService.LogEvent("one");
        _host.Frame();
        WaitUntil(() => site.Requests == 1, "the request made");
        for (int i = 0; i < 20; i++)
        {
            AnalyticsService.LogEvent("more");
            _host.Frame();
        }
        Assert.Equal(21, LoggedEvents.InFolder(_host.DataDir!).Count);

        site.Hold = false;
        _host.Runtime.Shutdown();
        Assert.Equal(21, site.Lines.Count);
    }
}
