/// <summary>
/// Every vehicle model of the game by class, as object templates: the level scenes place one, the menus
/// show them. Index i of a class is the model that "CarID" (or "BusID", "TruckID") = i selects. Each model's
/// origin is the centre of its footprint on the ground (a truck's trailer included), facing +Z; its size is
/// the class's <see cref="VehicleSize"/>.
/// </summary>
public static class VehicleCatalog
{
    private static readonly Template[] CarModels = VehicleDesigns.Cars.Select(VehicleFactory.Template).ToArray();
    private static readonly Template[] BusModels = VehicleDesigns.Buses.Select(VehicleFactory.Template).ToArray();
    private static readonly Template[] TruckModels = VehicleDesigns.Trucks.Select(VehicleFactory.Template).ToArray();

    /// <summary>The models of <paramref name="type"/>, in menu order.</summary>
    public static IReadOnlyList<Template> Models(VehicleType type) => type switch
    {
        VehicleType.Car => CarModels,
        VehicleType.Bus => BusModels,
        VehicleType.Truck => TruckModels,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such vehicle class"),
    };

    /// <summary>The model at <paramref name="index"/>, or the first model when the index lies outside the list.</summary>
    public static Template Model(VehicleType type, int index)
    {
        var models = Models(type);
        return models[index >= 0 && index < models.Count ? index : 0];
    }
}
