using System.Diagnostics;
using Engine;
using Game.Scenes;

namespace Bench;

/// <summary>
/// Play pressed on the home screen to the first drawn frame of the level, in a 1280 × 720 window at Good
/// quality. The press goes through the home scene's loading path (<see cref="MainMenu.LoadLevel"/>, which every
/// way into a level from the menus ends in), from inside a frame as a button's click does: that frame still
/// draws the loading screen, the next one builds the level and draws it. Timed from the start of the frame that
/// handles the press to the end of the frame whose drawing first shows the level scene (its swap included).
/// The first Play of the process (compiling the level's code on the way) and the median of five more, each
/// from the home screen again after a visit home.
/// </summary>
public sealed class HomeToLevelBench : IBenchmark
{
    public string[] Figures => ["home_to_level_ms", "home_to_level_first_ms"];

    private const int Again = 5;

    public void Run(BenchReport report)
    {
        if (!Home.HasDisplay)
        {
            Console.Error.WriteLine("HomeToLevelBench: no display, skipped (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        using var data = new TempDir();
        var backend = Home.Window("Home to level bench");
        using var runtime = new Runtime(new RuntimeOptions { DataDir = data.Path, LogToConsole = false, LogToFile = false }, backend);
        Home.Open(runtime);
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            runtime.RunFrame(now - last);
            last = now;
        }

        var first = Press(Frame);
        var again = new List<(double Shown, double Settled)>();
        for (int i = 0; i < Again; i++) again.Add(Press(Frame));
        Console.Error.WriteLine(FormattableString.Invariant(
            $"home_to_level_ms: car level 0; first Play of the process {first.Shown:0} ms to the level drawn ({first.Settled:0} ms to the chase camera's reload drawn); again: {string.Join(", ", again.Select(a => $"{a.Shown:0} ({a.Settled:0})"))} ms"));
        report.Figure("home_to_level_ms", Stats.Median(again.Select(a => a.Shown).ToList()), "ms");
        report.Figure("home_to_level_first_ms", first.Shown, "ms");
    }

    /// <summary>
    /// Home first, settled for a second and a half; then the press and frames until the level scene has been drawn,
    /// and on until the reloaded copy (when the chase camera asks for one) has been drawn too.
    /// </summary>
    private static (double Shown, double Settled) Press(Action frame)
    {
        if (SceneManager.GetActiveScene().Name != SceneNames.MainMenu)
        {
            SceneManager.LoadScene(SceneNames.MainMenu);
            frame();
        }
        for (int i = 0; i < 90; i++) frame();
        Home.CheckShown("HomeToLevelBench");
        var loader = EngineObject.FindObjectOfType<MainMenu>(includeInactive: true) ?? throw new InvalidOperationException("no loading screen in the home scene");
        // On an object of its own: the loading screen's object stays hidden until the press shows it.
        var press = new GameObject("PressPlay").AddComponent<PressPlay>();
        press.Loader = loader;

        string level = SceneNames.LevelScene(VehicleType.Car);
        double built = double.NaN;
        long t0 = Stopwatch.GetTimestamp();
        void Built(Scene s) { if (s.Name == level && double.IsNaN(built)) built = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
        SceneManager.SceneLoaded += Built;
        frame();
        double pressFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (!press.Pressed) throw new InvalidOperationException("the press was not handled in its frame");
        int frames = 1;
        while (SceneManager.GetActiveScene().Name != level)
        {
            frame();
            if (++frames > 10) throw new InvalidOperationException("the level did not open");
        }
        double shown = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        SceneManager.SceneLoaded -= Built;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"HomeToLevelBench: press frame {pressFrame:0} ms, the level built by {built:0} ms, its first frame drawn by {shown:0} ms"));
        // The chase camera reloads the level on every other visit (its "Loaded" guard); the player sees that copy next.
        double settled = shown;
        if (PlayerPrefs.GetInt(PrefKeys.Loaded) == PrefValues.On)
        {
            frame();
            settled = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        for (int i = 0; i < 30; i++) frame();
        if (SceneManager.GetActiveScene().Name != level) throw new InvalidOperationException("the level did not stay open");
        return (shown, settled);
    }
}

/// <summary>Presses Play from inside a frame, as the class choice does: the class's next level stored, then the loading path.</summary>
internal sealed class PressPlay : Behaviour
{
    public MainMenu? Loader;
    public bool Pressed;

    protected internal override void Update()
    {
        if (Pressed || Loader == null) return;
        Pressed = true;
        PlayerPrefs.SetInt(PrefKeys.LevelID(VehicleType.Car), ClassChoice.FirstUnplayed(VehicleType.Car));
        Loader.LoadLevel(SceneNames.LevelScene(VehicleType.Car));
    }
}
