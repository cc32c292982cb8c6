using static Game.Scenes.UiKit;

/// <summary>
/// The sensors on the screen: a small plan of the vehicle with a bar off each sensor, front and rear, coloured by
/// how near the obstacle is (green, yellow, red; faint when clear) and the nearest gap in metres under it.
/// </summary>
public sealed class SensorBars : Behaviour
{
    public Image[] FrontBars = [];
    public Image[] RearBars = [];
    public Text? Reading;
    private GameObject? _panel;

    internal static SensorBars Build(RectTransform canvas)
    {
        // Among the heads-up display, so the level's panels cover it.
        var panel = RectTransform.Create("SensorBars", Hud(canvas));
        // Bottom middle, between the steering and pedal controls and above the bottom edge.
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0f);
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.SizeDelta = new Vector2(170, 236);
        panel.AnchoredPosition = new Vector2(0, 24);
        var bars = panel.GameObject.AddComponent<SensorBars>();
        bars._panel = panel.GameObject;
        var back = Img(panel, "Backing", new Color(0f, 0f, 0f, 0.35f), radius: 18);
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        var body = Img(panel, "Vehicle", new Color(0.85f, 0.87f, 0.9f, 0.9f), radius: 10);
        body.RaycastTarget = false;
        body.RectTransform.SizeDelta = new Vector2(54, 96);
        body.RectTransform.AnchoredPosition = new Vector2(0, 10);
        bars.FrontBars = Row(panel, "Front", 10 + 48 + 22);
        bars.RearBars = Row(panel, "Rear", 10 - 48 - 22);
        bars.Reading = Label(panel, "Gap", "", 22, Color.White, Engine.Font.InterBold);
        bars.Reading.RectTransform.SizeDelta = new Vector2(140, 28);
        bars.Reading.RectTransform.AnchoredPosition = new Vector2(0, -96);
        bars.Reading.RaycastTarget = false;
        return bars;
    }

    /// <summary>The level's heads-up display layer, or the canvas itself when there is none.</summary>
    internal static RectTransform Hud(RectTransform canvas) => canvas.Find("Hud") as RectTransform ?? canvas;

    /// <summary>One bumper's bars in an arc, left to right; the outer ones lean out like the corner sensors.</summary>
    private static Image[] Row(RectTransform panel, string name, float y)
    {
        var row = new Image[ProximitySensors.PerBumper];
        bool front = y > 10;
        for (int i = 0; i < row.Length; i++)
        {
            var bar = Img(panel, name + i, ProximityMath.Idle, radius: 4);
            bar.RaycastTarget = false;
            bool outer = i == 0 || i == row.Length - 1;
            bar.RectTransform.SizeDelta = new Vector2(30, 14);
            float x = (i - (row.Length - 1) / 2f) * 35f;
            bar.RectTransform.AnchoredPosition = new Vector2(x, y + (outer ? (front ? -10 : 10) : 0));
            row[i] = bar;
        }
        return row;
    }

    /// <summary>Shows the sensors' readings, or hides the display for null.</summary>
    public void Show(ProximitySensors? sensors)
    {
        if (_panel == null) return;
        if (_panel.ActiveSelf != (sensors != null)) _panel.SetActive(sensors != null);
        if (sensors == null) return;
        Paint(FrontBars, sensors.Front, sensors.Profile);
        Paint(RearBars, sensors.Rear, sensors.Profile);
        float nearest = MathF.Min(sensors.NearestFront, sensors.NearestRear);
        Reading!.Value = nearest < sensors.Profile.Range ? Metres(nearest) : "";
    }

    private static void Paint(Image[] bars, float[] gaps, SensorProfile p)
    {
        for (int i = 0; i < bars.Length && i < gaps.Length; i++) bars[i].Color = ProximityMath.ColorOf(ProximityMath.Zone(gaps[i], p));
    }

    /// <summary>A gap as the display writes it: tenths of a metre.</summary>
    private static readonly string[] Tenths = Enumerable.Range(0, 61).Select(i => (i / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " m").ToArray();

    public static string Metres(float gap) => Tenths[Math.Clamp((int)MathF.Round(gap * 10f), 0, Tenths.Length - 1)];
}
