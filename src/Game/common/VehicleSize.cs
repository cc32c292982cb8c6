/// <summary>
/// The footprint the levels are designed around, per vehicle class: overall width and length (a truck's
/// trailer included, rig straight), wheelbase and kerb-to-kerb turning circle, in metres.
/// </summary>
public sealed record VehicleSize(float Width, float Length, float Wheelbase, float TurningCircle)
{
    /// <summary>Length of a truck's tractor; the trailer makes up the rest of <see cref="Length"/>.</summary>
    public float TractorLength { get; init; }
    public float TrailerLength { get; init; }

    public static readonly VehicleSize Car = new(1.8f, 4.3f, 2.6f, 10.5f);
    public static readonly VehicleSize Bus = new(2.5f, 11.0f, 5.9f, 21.0f);
    // Tractor 6 m and trailer 8 m; the trailer's nose overhangs the tractor by 1.5 m.
    public static readonly VehicleSize Truck = new(2.5f, 12.5f, 3.8f, 16.0f) { TractorLength = 6.0f, TrailerLength = 8.0f };

    public static VehicleSize Of(VehicleType type) => type switch
    {
        VehicleType.Car => Car,
        VehicleType.Bus => Bus,
        VehicleType.Truck => Truck,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such vehicle class"),
    };
}
