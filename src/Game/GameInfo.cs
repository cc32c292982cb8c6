namespace Game;

/// <summary>The game's name and version as shown in the window title and logs.</summary>
public static class GameInfo
{
    public const string Title = "Parking Master";
    public const string Version = "1.0.0";
}
