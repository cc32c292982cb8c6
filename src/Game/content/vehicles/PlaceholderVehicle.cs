/// <summary>Stand-in vehicles until the real models exist: one plain body per class.</summary>
internal static class PlaceholderVehicle
{
    public static IReadOnlyList<Template> Models(VehicleType type) => [];
}
