/// <summary>
/// Every vehicle model of the game by class, as object templates: the level scenes place one, the menus
/// show them. Index i of a class is the model that "CarID" (or "BusID", "TruckID") = i selects.
/// </summary>
public static class VehicleCatalog
{
    /// <summary>The models of <paramref name="type"/>, in menu order.</summary>
    public static IReadOnlyList<Template> Models(VehicleType type) => PlaceholderVehicle.Models(type);

    /// <summary>The model at <paramref name="index"/>, or the first model when the index lies outside the list.</summary>
    public static Template Model(VehicleType type, int index)
    {
        var models = Models(type);
        return models[index >= 0 && index < models.Count ? index : 0];
    }
}
