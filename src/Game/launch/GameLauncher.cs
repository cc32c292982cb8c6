using Game.Scenes;
using Platform;

namespace Game.Launch;

/// <summary>
/// Starts and runs the game the way its command line asks, on whatever backend the caller opened: the
/// executable passes a window, tests and tools a headless one. Standard output carries only what
/// <c>--help</c> and <c>--print-prefs</c> print; problems go to standard error.
/// </summary>
public static class GameLauncher
{
    /// <summary>
    /// Exit codes: 0 done (a quit by signal included: the run ended the usual way and saved), 1 the window, the
    /// screenshot or (headless or scripted) the level failed, 2 the run can't start as asked (a bad option, data
    /// folder or script, no display, another copy on the data folder), 3 a scripted run logged errors.
    /// </summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitErrorsLogged = 3;

    /// <summary>
    /// The whole run: parse, check the data folder and lock it, open the backend, start the first scene, play, shut
    /// down. <paramref name="openBackend"/> is called only when everything before it is good; a
    /// <see cref="BackendUnavailableException"/> from it is a start problem (code 2), other failures code 1.
    /// <paramref name="quit"/> (the executable's signals) ends the frame loop from another thread.
    /// <paramref name="setUp"/> sees the runtime before the first scene loads (tests choose its level files there).
    /// </summary>
    public static int Main(IReadOnlyList<string> args, Func<CommandLine, IPlatformBackend> openBackend, TextWriter stdout, TextWriter stderr,
        QuitSignals? quit = null, Action<Runtime>? setUp = null)
    {
        ArgumentNullException.ThrowIfNull(openBackend);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            // One line, like every other start problem: the reason, and where the options are listed.
            stderr.WriteLine($"ParkingGame: {e.Message} (--help lists the options)");
            return ExitUsage;
        }
        if (cl.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        InputScript? script = null;
        if (cl.InputScript != null)
        {
            try { script = InputScript.Load(cl.InputScript); }
            catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"ParkingGame: {e.Message}");
                return ExitUsage;
            }
        }

        // Raylib writes the screenshot with a plain fopen: a FIFO there would stall the last frame until a reader came.
        if (cl.Screenshot != null && FileProbe.Probe(cl.Screenshot).Kind is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown) and var kind)
        {
            stderr.WriteLine($"ParkingGame: the screenshot path {CommandLine.Printable(cl.Screenshot, DataFolder.PathChars)} is {FileProbe.Describe(kind)}, not a file");
            return ExitUsage;
        }

        // A recording path that can't be a file stops the run before anything starts; the file itself is made once
        // the data folder is ours, so a copy turned away never empties the first one's recording.
        if (cl.AudioOut != null && AudioOutProblem(cl.AudioOut) is { } audioProblem)
        {
            stderr.WriteLine($"ParkingGame: the sound can't be recorded to {CommandLine.Printable(cl.AudioOut, DataFolder.PathChars)}: {audioProblem}");
            return ExitUsage;
        }

        // The folder is checked and locked before the runtime opens the log or reads the store in it: a second copy
        // must not touch the first one's files, not even its temporary ones.
        string dataDir;
        DataFolderLock? folderLock;
        try
        {
            dataDir = DataFolder.Prepare(cl.DataDir ?? CommandLine.DefaultDataDir());
            folderLock = DataFolderLock.TryTake(dataDir);
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine($"ParkingGame: {e.Message}");
            return ExitUsage;
        }
        if (folderLock == null)
        {
            stderr.WriteLine($"ParkingGame: the game is already running with the data folder {CommandLine.Printable(dataDir, DataFolder.PathChars)}");
            return ExitUsage;
        }
        // Held until the run has written its last file.
        using var heldLock = folderLock;
        WavRecorder? recording = null;
        if (cl.AudioOut != null)
        {
            try
            {
                recording = WavRecorder.Create(cl.AudioOut);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                stderr.WriteLine($"ParkingGame: the sound can't be recorded to {CommandLine.Printable(cl.AudioOut, DataFolder.PathChars)}: {e.Message}");
                return ExitUsage;
            }
        }
        // Closed by the runtime's shutdown once it holds it; this covers the ways out before that.
        using var heldRecording = recording;
        IPlatformBackend backend;
        try { backend = openBackend(cl); }
        catch (BackendUnavailableException e)
        {
            stderr.WriteLine($"ParkingGame: {e.Message}");
            return ExitUsage;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or IOException)
        {
            stderr.WriteLine($"ParkingGame: {e.Message}");
            return ExitFailed;
        }

        // A scripted run is automation: an error line means the run did not go as recorded.
        var watch = script != null ? new ErrorWatch() : null;
        var options = OptionsFor(cl);
        options.DataDir = dataDir;
        if (watch != null) options.LogSink = watch.Record;
        using var runtime = new Runtime(options, backend);
        // SIGHUP means the terminal is gone: a log line echoed to it would fail (EIO) and take the run down
        // before it saves. The log file keeps every line.
        using var hangup = quit == null ? default : quit.Token.Register(() =>
        {
            if (quit.Received == System.Runtime.InteropServices.PosixSignal.SIGHUP) runtime.Log.WriteToConsole = false;
        });
        if (folderLock.NotHeldBecause is { } why)
            Debug.Log($"The data folder couldn't be locked ({why}); another copy of the game could start on it");
        if (recording != null) runtime.Audio.Recorder = recording;
        setUp?.Invoke(runtime);
        try { Prepare(runtime, cl); }
        catch (ArgumentException)
        {
            stderr.WriteLine($"ParkingGame: there is no scene named '{CommandLine.Printable(cl.Scene ?? "")}'");
            return ExitUsage;
        }

        var result = Play(runtime, cl, script == null ? null : new InputScriptPlayer(script), quit?.Token ?? default);
        runtime.Shutdown();
        // Said after the store is written: after SIGHUP the terminal may be gone, and nothing written to it may
        // stand between a quit and the save.
        if (quit?.Received is { } signal) Debug.Log($"Ended on {signal}");
        if (cl.PrintPrefs)
        {
            try
            {
                foreach (var line in runtime.Prefs.FormatListing()) stdout.WriteLine(line);
            }
            // A hung-up terminal takes the listing with it; the store on disk has it all.
            catch (IOException) { }
        }
        if (result.ScreenshotWritten == false)
        {
            stderr.WriteLine($"ParkingGame: the screenshot couldn't be written to {cl.Screenshot}");
            return ExitFailed;
        }
        // A level that can't be loaded is a failed run where nobody is there to take the panel's way home.
        if ((runtime.Backend.IsHeadless || script != null) && LevelLoader.LoadFailure is { } broken)
        {
            stderr.WriteLine($"ParkingGame: the level couldn't be loaded: {broken}");
            return ExitFailed;
        }
        if (watch?.Unexpected is { Count: > 0 } errors)
        {
            stderr.WriteLine($"ParkingGame: the scripted run logged {errors.Count} error line(s); the first: {errors[0].Message}");
            return ExitErrorsLogged;
        }
        return ExitOk;
    }

    /// <summary>The runtime settings the options ask for.</summary>
    public static RuntimeOptions OptionsFor(CommandLine cl) => new()
    {
        DataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir()),
        AppIdentifier = GameInfo.Identifier,
        AppVersion = GameInfo.Version,
        DeviceModel = cl.DeviceModel ?? CommandLine.MachineDeviceModel(),
    };

    /// <summary>
    /// Registers the scenes and the device bridge, stores the <c>--level</c> index as the level list would and
    /// loads the first scene. Throws <see cref="ArgumentException"/> for an unknown <c>--scene</c>.
    /// </summary>
    public static void Prepare(Runtime runtime, CommandLine cl)
    {
        runtime.MakeCurrent();
        // On a simulated clock a web answer must arrive in a known frame, not whenever the network is done.
        if (runtime.Backend.IsHeadless) runtime.Background.WaitBetweenFrames = true;
        // The installed-applications list of the service library's bridge class (Flatpak and installed-apps.txt).
        InstalledApps.Register(runtime.Options.DataDir);
        if (cl.AdNetworks is { } networks) Platform.Ads.Advertising.Configure(networks);
        // Before the service library's assets are made: the cross-promotion asset takes its host from it.
        Tesk.CrossPromotions.CrossPromotions.TryConfigure(cl.PromotionsHost);
        GameScenes.Register(runtime);
        // The device bridge must answer before the first scene asks whether this is a television.
        DesktopDevice.RegisterAndroidBridge(cl.Tv);
        Platform.Analytics.AnalyticsService.CollectorAddress = cl.AnalyticsCollector;
        runtime.LoadSceneImmediately(FirstScene(cl));
        // The service library starts with the first scene, whichever the options chose: its first frame is the run's.
        _ = Tesk.TeskManager.Instance;
    }

    /// <summary>The scene the options start in; for <c>--level</c> it stores the index as the level list does.</summary>
    public static string FirstScene(CommandLine cl)
    {
        // The home scene opens the screens a player left for a level when it is built: a screen asked for opens that way.
        if (cl.ShowScreen is { } screen) ScreenStack.LeftAt = [ScreenNames.Home, screen];
        if (cl.Level is not var (type, index)) return cl.Scene ?? GameScenes.FirstScene;
        PlayerPrefs.SetInt(PrefKeys.LevelID(type), index);
        return SceneNames.LevelScene(type);
    }

    /// <summary>
    /// Runs the frames: to <c>--frames</c>, a quit request or, headless, one frame after the script's last event;
    /// a window stays open after the script on what it led to (the result screen of a replayed solution) until
    /// the player closes it. Headless or with a script each frame is 1/60 s, since a script replays exactly
    /// only on the clock it was recorded with (a window's frame cap keeps that close to real time).
    /// </summary>
    public static FrameLoopResult Play(Runtime runtime, CommandLine cl, InputScriptPlayer? script, CancellationToken quit = default) =>
        FrameLoop.Run(runtime, new FrameLoopOptions
        {
            Quit = quit,
            Frames = cl.Frames,
            FixedFrameSeconds = cl.Headless || script != null ? FrameLoopOptions.SimulatedFrameSeconds : null,
            Script = script,
            // Nobody can close a headless run: it ends with its script.
            EndWithScript = runtime.Backend.IsHeadless,
            ScreenshotPath = cl.Screenshot,
            AfterFrame = frame =>
            {
                if (cl.ShowPanel != null && frame == LevelPreview.AtFrame) LevelPreview.Show(cl.ShowPanel);
                // Nobody can take a headless run home from a level's error panel: it ends there.
                if (runtime.Backend.IsHeadless && LevelLoader.LoadFailure != null) runtime.RequestQuit();
            },
        });

    /// <summary>Why the recording can't go to <paramref name="path"/>, or null when it can be tried.</summary>
    private static string? AudioOutProblem(string path)
    {
        if (FileProbe.Probe(path).Kind is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown) and var kind)
            return $"is {FileProbe.Describe(kind)}, not a file";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            return folder != null && !Directory.Exists(folder) ? "the folder to hold it does not exist" : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
    }
}
