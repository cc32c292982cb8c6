/// <summary>Object tags the game's scripts compare or search for.</summary>
public static class Tags
{
    /// <summary>The player's vehicle body.</summary>
    public const string Player = "Player";
    /// <summary>A trailer pulled by the player's vehicle; counts as the vehicle for the bay corners.</summary>
    public const string Trailer = "Trailer";
    /// <summary>The part at the vehicle's front end, met by the bay's front volume.</summary>
    public const string Front = "Front";
    /// <summary>The part at the vehicle's rear end (the trailer's rear on a truck), met by the bay's back volume.</summary>
    public const string Back = "Back";
    /// <summary>The object carrying the level's parking manager.</summary>
    public const string Manager = "Manager";
    /// <summary>The arrow standing over the bay.</summary>
    public const string Arrow = "Arrow";
    /// <summary>The bay's target point, which the guide arrow points at.</summary>
    public const string ParkPlace = "ParkPlace";
    /// <summary>The guide arrow that follows the vehicle.</summary>
    public const string Helper = "Helper";
    public const string MainCamera = "MainCamera";
    public const string Camera1 = "Camera1";
    public const string Camera2 = "Camera2";
    public const string Camera3 = "Camera3";
    public const string Camera4 = "Camera4";
    /// <summary>Road surface; skid marks are laid only on it.</summary>
    public const string Road = "Road";

    /// <summary>The four numbered level cameras, in order.</summary>
    public static readonly string[] LevelCameras = [Camera1, Camera2, Camera3, Camera4];
}
