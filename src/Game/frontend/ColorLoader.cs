/// <summary>
/// On every vehicle model: paints the model with its stored colour on its first frame, wherever it is placed (the
/// vehicle screen or a level). The colour number is read under "CarColor", "BusColor" or "TruckColor" followed by
/// <see cref="CarID"/>; a number outside the class's range leaves the factory paint.
/// </summary>
public class ColorLoader : Behaviour
{
    /// <summary>The model's colours, index = colour number (see <see cref="PaintPalette.ForModel"/>).</summary>
    public List<Color> Colors = new();
    /// <summary>The model's body paint; every part drawn with it changes together.</summary>
    public Material? mat;
    /// <summary>The model's index in its class as decimal text: the value "CarID" holds while it is chosen.</summary>
    public string CarID = "0";
    public VehicleType vehicleType;

    protected override void Start()
    {
        int v = PlayerPrefs.GetInt(PrefKeys.Color(vehicleType, CarID));
        if (v < 0 || v >= PaintPalette.Range(vehicleType) || v >= Colors.Count) return;
        Paint(Colors[v]);
    }

    /// <summary>Gives <see cref="mat"/> the colour as main colour and as "_BaseColor" (buses and trucks: main colour only).</summary>
    public void Paint(Color c)
    {
        if (mat == null) return;
        mat.Color = c;
        if (vehicleType == VehicleType.Car) mat.SetColor("_BaseColor", c);
    }
}
