namespace Engine;

/// <summary>
/// The calendar: the runtime's real clock (<see cref="RuntimeOptions.RealClock"/>, the system's unless a host or a
/// test gives another). Frames never read it; it is for the dates a player or a service sees, such as when the game
/// was launched or when an analytics event happened. Without a runtime it is the system's.
/// </summary>
public static class WallClock
{
    public static TimeProvider Provider => Runtime.TryCurrent?.Options.RealClock ?? TimeProvider.System;

    /// <summary>The local wall-clock date and time, without its time zone.</summary>
    public static DateTime LocalNow => Provider.GetLocalNow().DateTime;

    public static DateTimeOffset UtcNow => Provider.GetUtcNow();
}
