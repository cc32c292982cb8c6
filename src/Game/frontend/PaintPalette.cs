/// <summary>
/// The paint colours of the vehicle screens and of the models' colour loaders. Swatch 0 is each model's own
/// factory colour, so a vehicle never painted looks as it was designed; swatches 1 to 11 are shared. Cars choose
/// from all twelve, buses and trucks from the first eight (the range their loaders accept).
/// </summary>
public static class PaintPalette
{
    /// <summary>Swatches 0, 1 and 2 are free; swatch <see cref="FirstLocked"/> + k carries the unlock of slot k + 1.</summary>
    public const int FirstLocked = 3;

    /// <summary>The shared colours, index = colour number; index 0 stands for the factory colour.</summary>
    public static IReadOnlyList<Color> Shared { get; } =
    [
        new Color(0.94f, 0.94f, 0.94f),  // 0: factory (shown as the model's own colour)
        new Color(0.86f, 0.12f, 0.12f),  // 1: racing red
        new Color(0.12f, 0.38f, 0.82f),  // 2: ocean blue
        new Color(0.42f, 0.78f, 0.2f),   // 3: lime
        new Color(0.98f, 0.8f, 0.1f),    // 4: sunflower
        new Color(1f, 0.5f, 0.1f),       // 5: tangerine
        new Color(0.09f, 0.09f, 0.11f),  // 6: midnight black
        new Color(0.95f, 0.95f, 0.92f),  // 7: pearl white
        new Color(0.5f, 0.24f, 0.74f),   // 8: royal purple
        new Color(0.95f, 0.32f, 0.6f),   // 9: hot pink
        new Color(0.08f, 0.64f, 0.62f),  // 10: teal
        new Color(0.56f, 0.59f, 0.63f),  // 11: gunmetal
    ];

    /// <summary>How many colour numbers a class's loader accepts: 0 to 11 for cars, 0 to 7 for buses and trucks.</summary>
    public static int Range(VehicleType type) => type == VehicleType.Car ? 12 : 8;

    /// <summary>The swatch colours of a class's vehicle screen.</summary>
    public static List<Color> Swatches(VehicleType type) => Shared.Take(Range(type)).ToList();

    /// <summary>A model's own list: its factory colour first, then the shared colours of its class.</summary>
    public static List<Color> ForModel(VehicleType type, Color factory)
    {
        var list = Swatches(type);
        list[0] = factory;
        return list;
    }

    /// <summary>The unlock slot (1 to 9) of a swatch, or 0 for a free one.</summary>
    public static int SlotOf(int swatch) => swatch >= FirstLocked && swatch < FirstLocked + 9 ? swatch - FirstLocked + 1 : 0;
}
