using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Game;
using Game.Scenes;
using Platform;

namespace ParkingGame;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"ParkingGame: {e.Message}");
            Console.Error.WriteLine("Run with --help to list the options.");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        InputScript? script = null;
        if (cl.InputScript != null)
        {
            try { script = InputScript.Load(cl.InputScript); }
            catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"ParkingGame: {e.Message}");
                return 2;
            }
        }

        var options = new RuntimeOptions
        {
            DataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir()),
            AppVersion = GameInfo.Version,
            // --print-prefs output is for scripts: keep the game's log lines off standard output.
            ConsoleLogToStandardError = cl.PrintPrefs,
        };

        IPlatformBackend backend;
        DesktopBackend? desktop = null;
        if (cl.Headless) backend = new HeadlessBackend(cl.Width, cl.Height);
        else
        {
            try
            {
                desktop = new DesktopBackend(new DesktopOptions
                {
                    Title = GameInfo.Title,
                    Width = cl.Width,
                    Height = cl.Height,
                    FullScreen = cl.FullScreen == true,
                });
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"ParkingGame: {e.Message}");
                return 1;
            }
            backend = desktop;
        }

        // The device bridge must answer before the first scene asks whether this is a television.
        DesktopDevice.RegisterAndroidBridge(cl.Tv);

        using var runtime = new Runtime(options, backend);
        GameScenes.Register(runtime);
        var first = PrepareFirstScene(cl);
        try { runtime.LoadSceneImmediately(first); }
        catch (ArgumentException)
        {
            Console.Error.WriteLine($"ParkingGame: there is no scene named '{first}'");
            return 2;
        }

        int exit = Run(runtime, desktop, cl, script == null ? null : new InputScriptPlayer(script));
        runtime.Shutdown();
        if (cl.PrintPrefs)
            foreach (var line in runtime.Prefs.FormatListing()) Console.WriteLine(line);
        return exit;
    }

    /// <summary>The scene the options start in; for <c>--level</c> it stores the index as the level list does.</summary>
    public static string PrepareFirstScene(CommandLine cl)
    {
        if (cl.Level is not var (type, index)) return cl.Scene ?? GameScenes.FirstScene;
        PlayerPrefs.SetInt(PrefKeys.LevelID(type), index);
        return SceneNames.LevelScene(type);
    }

    /// <summary>
    /// The frame loop: replays the input script, stops after <c>--frames</c>, at a quit request or one frame after
    /// the script's last event, and takes the screenshot of the last frame. Headless or with a script, each
    /// frame is 1/60 s.
    /// </summary>
    public static int Run(Runtime runtime, DesktopBackend? desktop, CommandLine cl, InputScriptPlayer? player)
    {
        const double headlessStep = 1.0 / 60.0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        while (true)
        {
            player?.Update(Time.UnscaledTime, runtime.Input.Virtual);
            // A script ends the run once its last event has been applied.
            bool scriptDone = player is { Finished: true } && runtime.Input.Virtual.Pending == 0;
            bool lastFrame = cl.Frames is int n && frame + 1 >= n || runtime.QuitRequested || scriptDone;
            if (lastFrame && cl.Screenshot != null) desktop?.CaptureNextFrame(cl.Screenshot);

            double dt;
            // A script replays exactly only on the clock it was recorded with, so with a script the window
            // also steps 1/60 s per frame (its frame cap keeps that close to real time).
            if (cl.Headless || player != null) dt = headlessStep;
            else
            {
                double now = clock.Elapsed.TotalSeconds;
                dt = now - last;
                last = now;
            }
            runtime.RunFrame(dt);
            frame++;
            if (frame == LevelPreview.AtFrame && cl.ShowPanel != null) LevelPreview.Show(cl.ShowPanel);
            if (lastFrame) break;
        }
        if (cl.Screenshot != null && desktop is { LastCaptureSucceeded: false })
        {
            Console.Error.WriteLine($"ParkingGame: the screenshot couldn't be written to {cl.Screenshot}");
            return 1;
        }
        return 0;
    }
}
