using Engine;
using Engine.Desktop;
using Game;
using Game.Launch;

namespace ParkingGame;

/// <summary>The executable: the game's launcher on a desktop window, or headless when asked.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Listening starts before anything else, so a signal at any moment of the start still ends the run the usual way.
        using var signals = QuitSignals.Listen();
        return GameLauncher.Main(args, OpenBackend, Console.Out, Console.Error, signals);
    }

    private static IPlatformBackend OpenBackend(CommandLine cl) => cl.Headless
        ? new HeadlessBackend(cl.Width, cl.Height)
        : new DesktopBackend(new DesktopOptions
        {
            Title = GameInfo.Title,
            Width = cl.Width,
            Height = cl.Height,
            MinWidth = CommandLine.MinWidth,
            MinHeight = CommandLine.MinHeight,
            FullScreen = cl.FullScreen == true,
        });
}
