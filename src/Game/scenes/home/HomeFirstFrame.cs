using System.Collections;

namespace Game.Scenes;

/// <summary>
/// What follows the home scene's first drawn frame (after the swap, not when it was built): one log line, so a
/// start's time to a usable menu can be read from the log or timed by whoever watches it, and in a window the
/// level warm-up, while the player looks at the menu.
/// </summary>
internal sealed class HomeFirstFrame : Behaviour
{
    public const string Line = "Home screen drawn";

    protected override void Start() => StartCoroutine(AfterFirstFrame());

    private static IEnumerator AfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Debug.Log(Line);
        // Headless runs and tests play on a simulated clock whose frames wait for background work: nobody waits on Play there.
        if (!Runtime.Current.Backend.IsHeadless) LevelWarmUp.StartOnce(Runtime.Current);
    }
}

/// <summary>
/// The first level a process opens took four times as long as the next ones: nearly all of it was compiling the
/// level's code and reading the level files. Building a car level once, off the main thread, in a runtime of its own
/// (headless, in-memory store, no log), does both while the home screen is up, so Play finds the code compiled and
/// the files read. Once per process; the throwaway level shares nothing with the game's runtime but the process's
/// read-only caches.
/// </summary>
internal static class LevelWarmUp
{
    private static int s_started;

    public static void StartOnce(Runtime game)
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        game.Background.Run("Level warm-up", ctx =>
        {
            if (!ctx.Cancellation.IsCancellationRequested) BuildOnce();
            return Task.FromResult(true);
        }, result =>
        {
            if (!result.Succeeded) Debug.Log($"Level warm-up: {result}");
        });
    }

    /// <summary>A car level built and run for one frame in a private headless runtime, which is gone again afterwards.</summary>
    public static void BuildOnce()
    {
        var previous = Runtime.TryCurrent;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
            runtime.AddScene(SceneNames.MainLevel, LevelScene.BuildCar);
            runtime.LoadSceneImmediately(SceneNames.MainLevel);
            runtime.RunFrame(FrameLoopOptions.SimulatedFrameSeconds);
        }
        finally { previous?.MakeCurrent(); }
    }
}
