using System.Globalization;

/// <summary>
/// The countdown label of the time mode. It counts the same time as the manager's own countdown, stands
/// still while the result, pause or failed panel is shown, and ends the run at zero.
/// </summary>
public class TimeDown : Behaviour
{
    public Text? _text;
    public float seconds = 59;
    public float minutes;
    public GameObject? finish, pause, failed;
    public GameObject? saveme;

    protected override void Update()
    {
        if (!Shown(finish) && !Shown(pause) && !Shown(failed))
        {
            if (seconds < 0)
            {
                seconds = 59;
                if (minutes >= 1) minutes -= 1;
                else
                {
                    seconds = 0;
                    minutes = 0;
                    if (_text.IsAlive()) _text.Value = Format(minutes) + ":0" + Format(seconds);
                }
            }
            else
            {
                seconds -= Time.DeltaTime;
                // The last frame of a minute can overshoot below zero; the label never shows a negative second.
                if (_text.IsAlive()) _text.Value = Format(minutes) + ":" + Format(MathF.Floor(MathF.Max(0, seconds)));
            }
        }
        if (minutes <= 0 && seconds <= 0)
        {
            Debug.Log("level failed");
            if (_ParkingManager.parkref.IsAlive()) _ParkingManager.parkref.TimeFailed();
        }
    }

    private static bool Shown(GameObject? panel) => panel.IsAlive() && panel.ActiveSelf;

    /// <summary>A countdown value as whole-number text without decimals.</summary>
    public static string Format(float value) => value.ToString("F0", CultureInfo.InvariantCulture);
}
