using System.Globalization;

/// <summary>Shows the stored car index in a label (a developer readout).</summary>
public class Showtxt : Behaviour
{
    public Text? carId;

    protected override void Update()
    {
        if (carId.IsAlive()) carId.Value = PlayerPrefs.GetInt(PrefKeys.CarID).ToString(CultureInfo.InvariantCulture);
    }
}
