using System.Globalization;

/// <summary>
/// The countdown label of the time mode. It counts the same time as the manager's own countdown, stands
/// still while the result, pause or failed panel is shown, and ends the run at zero.
/// </summary>
// Before the manager: its countdown shows the failed panel when time is up, which would stop this label a
// frame short of zero, so the run would never be failed here and "level failed" never logged.
[ExecutionOrder(-1)]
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
                    Show(minutes, ":0", seconds);
                }
            }
            else
            {
                seconds -= Time.DeltaTime;
                // The last frame of a minute can overshoot below zero; the label never shows a negative second.
                Show(minutes, ":", MathF.Floor(MathF.Max(0, seconds)));
            }
        }
        if (minutes <= 0 && seconds <= 0)
        {
            Debug.Log("level failed");
            if (_ParkingManager.parkref.IsAlive()) _ParkingManager.parkref.TimeFailed();
        }
    }

    /// <summary>Minutes, separator and seconds into the label, formatted in place since it is set every frame.</summary>
    private void Show(float min, string separator, float sec)
    {
        if (!_text.IsAlive()) return;
        Span<char> text = stackalloc char[48];
        min.TryFormat(text, out int n, "F0", CultureInfo.InvariantCulture);
        separator.CopyTo(text[n..]);
        n += separator.Length;
        sec.TryFormat(text[n..], out int w, "F0", CultureInfo.InvariantCulture);
        _text.SetValue(text[..(n + w)]);
    }

    private static bool Shown(GameObject? panel) => panel.IsAlive() && panel.ActiveSelf;

    /// <summary>A countdown value as whole-number text without decimals.</summary>
    public static string Format(float value) => value.ToString("F0", CultureInfo.InvariantCulture);
}
