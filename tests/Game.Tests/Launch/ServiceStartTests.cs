using Game.Launch;
using Game.Tests.Promotions;
using Game.Tests.Services;

namespace Game.Tests.Launch;

/// <summary>
/// The service library in whole runs of the launcher, headless: it starts with the first scene whichever scene the
/// options open, and its session is closed and written when the run ends.
/// </summary>
public sealed class ServiceStartTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("service-start-").FullName;
    private readonly StringWriter _out = new(), _err = new();

    public void Dispose() => Directory.Delete(_data, true);

    private int Run(params string[] args) =>
        GameLauncher.Main([.. args, "--headless", "--data-dir", _data], cl => new HeadlessBackend(cl.Width, cl.Height), _out, _err);

    [Theory]
    [InlineData("--frames 5")]
    [InlineData("--frames 5 --scene MainMenu")]
    [InlineData("--frames 5 --scene Demo")]
    [InlineData("--frames 5 --level truck 2")]
    public void Every_kind_of_run_opens_the_session_on_its_first_frame_and_closes_it_at_the_end(string args)
    {
        Assert.True(Run(args.Split(' ')) == GameLauncher.ExitOk, _err.ToString());

        var events = LoggedEvents.InFolder(_data);
        Assert.Single(events, e => e.Name == "FirstLaunch");
        var session = events.Where(e => e.Name == "GameSessionTime").ToList();
        Assert.Equal(["start", "end"], session.Select(e => e.Timed));
        // From the first frame to the end of the fifth, at 1/60 s a frame.
        Assert.Equal(Math.Round(4 / 60.0, 3), session[1].Duration);
        Assert.All(events, e => Assert.Equal(GameInfo.Version, e.Version));
    }

    [Theory]
    [InlineData("")]
    [InlineData("--level car 0")]
    public void Closing_the_window_ends_the_session_with_its_length_as_the_last_line_of_the_events_file(string args)
    {
        var window = new Support.ClosedWindow(300);
        string[] options = [.. args.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--windowed", "--data-dir", _data];
        Assert.True(GameLauncher.Main(options, _ => window, _out, _err) == GameLauncher.ExitOk, _err.ToString());
        // It ran until the window closed (the frame that sees the close is the last), not on a frame limit.
        Assert.InRange(window.Rendered, 300, 301);

        var events = LoggedEvents.InFolder(_data);
        var session = events.Where(e => e.Name == "GameSessionTime").ToList();
        Assert.Equal(["start", "end"], session.Select(e => e.Timed));
        Assert.Same(session[1], events[^1]);
        // From the first frame to the end of the last, at 1/60 s a frame.
        Assert.Equal(Math.Round((window.Rendered - 1) / 60.0, 3), session[1].Duration);
    }

    [Fact]
    public void The_collector_option_sends_the_runs_events_to_that_address()
    {
        using var site = new CollectorSite();
        // Delivery is what this checks, not how long a player waits for it at the end.
        Platform.Analytics.Collector.CloseLimit = TimeSpan.FromSeconds(60);
        Assert.True(Run("--frames", "3", "--analytics-collector", site.Url) == GameLauncher.ExitOk, _err.ToString());
        Assert.Equal(File.ReadAllLines(LoggedEvents.FileIn(_data)), site.Lines);
        Assert.Equal(["FirstLaunch", "GameSessionTime", "GameSessionTime"], LoggedEvents.Parse(site.Lines).Select(e => e.Name));
    }

    [Fact]
    public void The_promotions_host_option_fetches_the_document_and_the_home_screens_video_into_the_data_folder()
    {
        using var site = new PromoSite();
        site.Text("version.txt", "3\n");
        site.Text("metadata.json", Docs.Two);
        site.Bytes("alpha.mp4", PromoHarness.Clip);
        Assert.True(Run("--frames", "30", "--scene", "MainMenu", "--promotions-host", site.BaseUrl) == GameLauncher.ExitOk, _err.ToString());

        Assert.True(File.Exists(Path.Combine(_data, "promos", "alpha.mp4")), _err.ToString());
        Assert.Equal(PromoHarness.Clip, File.ReadAllBytes(Path.Combine(_data, "promos", "alpha.mp4")));
        Assert.Equal(1, site.Requests("metadata.json"));
        Assert.Equal(0, site.Requests("beta.mp4"));
    }
}
