/// <summary>How near the nearest obstacle is, as a sensor bar shows it.</summary>
public enum SensorZone { Clear, Far, Near, Close }

/// <summary>A class's sensor reach: bars turn yellow under <see cref="Yellow"/> metres and red under <see cref="Red"/>.</summary>
public readonly record struct SensorProfile(float Range, float Yellow, float Red)
{
    public static SensorProfile For(VehicleType type) => type == VehicleType.Car
        ? new SensorProfile(2.0f, 1.2f, 0.6f)
        // A bus or a rig needs more warning: it is slower to stop and its driver sees less of its ends.
        : new SensorProfile(3.0f, 1.8f, 0.9f);
}

/// <summary>The sensors' rules: a gap's zone and colour, and how often the beep sounds for it.</summary>
public static class ProximityMath
{
    /// <summary>Under this gap the beep becomes one continuous tone, metres.</summary>
    public const float ContinuousBelow = 0.3f;
    /// <summary>The quickest and slowest beep repeats, seconds from one beep's start to the next.</summary>
    public const float FastestInterval = 0.14f, SlowestInterval = 0.8f;

    public static readonly Color Green = new(0.25f, 0.85f, 0.3f);
    public static readonly Color Yellow = new(1f, 0.8f, 0.1f);
    public static readonly Color Red = new(0.95f, 0.18f, 0.12f);
    /// <summary>A bar with nothing in reach: faint, so the player still sees where the sensors are.</summary>
    public static readonly Color Idle = new(1f, 1f, 1f, 0.18f);

    public static SensorZone Zone(float gap, SensorProfile p) =>
        gap < p.Red ? SensorZone.Close : gap < p.Yellow ? SensorZone.Near : gap < p.Range ? SensorZone.Far : SensorZone.Clear;

    public static Color ColorOf(SensorZone zone) => zone switch
    {
        SensorZone.Close => Red,
        SensorZone.Near => Yellow,
        SensorZone.Far => Green,
        _ => Idle,
    };

    /// <summary>
    /// Seconds between beeps for <paramref name="gap"/>: null when nothing is in reach, 0 for the continuous tone,
    /// otherwise shorter the closer the obstacle (linear from the slowest at the sensors' reach to the fastest).
    /// </summary>
    public static float? BeepInterval(float gap, SensorProfile p)
    {
        if (!(gap < p.Range)) return null;
        if (gap <= ContinuousBelow) return 0f;
        float t = (gap - ContinuousBelow) / (p.Range - ContinuousBelow);
        return FastestInterval + (SlowestInterval - FastestInterval) * t;
    }
}
