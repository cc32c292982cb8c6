/// <summary>
/// The vehicle screen's paint palette: swatch id stores the choice and repaints the vehicle on display at once.
/// On the car screen the choice goes under "CarColor" + "CarID". On a bus or truck screen it goes under "BusColor"
/// or "TruckColor" + the displayed model's id, so the bus or truck is painted in the level too, as it is for cars.
/// </summary>
public class ColorPicker : Behaviour
{
    /// <summary>The swatch colours, index = colour number.</summary>
    public List<Color> Colors = new();
    public VehicleType vehicleType;

    /// <summary>Called by swatch <paramref name="id"/>.</summary>
    public void SetColor(int id)
    {
        // A number the class's loaders would ignore is no colour of this palette.
        if (id < 0 || id >= Colors.Count || id >= PaintPalette.Range(vehicleType)) return;
        var loader = DisplayedLoader();
        if (vehicleType == VehicleType.Car)
            PlayerPrefs.SetInt(PrefKeys.Color(VehicleType.Car, PlayerPrefs.GetInt(PrefKeys.CarID).ToString(System.Globalization.CultureInfo.InvariantCulture)), id);
        else if (loader != null)
            PlayerPrefs.SetInt(PrefKeys.Color(vehicleType, loader.CarID), id);
        // Nothing on display: the choice is stored and the next model placed wears it.
        if (loader == null) return;
        // The model's own list decides what the level will paint (its swatch 0 is its factory colour).
        loader.Paint(id < loader.Colors.Count ? loader.Colors[id] : Colors[id]);
    }

    /// <summary>The colour loader of the vehicle on display (the object tagged "Player"), if any.</summary>
    public static ColorLoader? DisplayedLoader()
    {
        var shown = PlayerVehicle.Find();
        return shown.IsAlive() ? shown.GetComponentInChildren<ColorLoader>(true) : null;
    }
}
