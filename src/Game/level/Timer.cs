/*
 * Update works out the whole reading from the stored start time instead of adding up frame deltas,
 * so rounding errors do not build up.
 */
using System.Globalization;

/// <summary>The level's elapsed clock in game time: minutes, seconds and hundredths, as 01 : 07 : 45.</summary>
public class Timer : Behaviour
{
    public Text? timerLabel;
    private float timecount;
#pragma warning disable CS0169 // kept with the scene's saved state, though no rule reads it
    private float time;
#pragma warning restore CS0169
    private double starttime;
    private int fraction, minutes, seconds;

    protected override void Start() => starttime = Time.GameTimeAsDouble;

    protected override void Update()
    {
        timecount = (float)(Time.GameTimeAsDouble - starttime);
        // At 67.5 seconds this gives 1 minute, 7 seconds (67.5 % 60) and 50 hundredths (6750 %
        // 100).
        minutes = (int)MathF.Floor(timecount / 60f);
        seconds = (int)MathF.Floor(timecount % 60f);
        fraction = (int)MathF.Floor(timecount * 100f % 100f);
        if (!timerLabel.IsAlive()) return;
        // Formatted in place: the label changes every frame.
        Span<char> text = stackalloc char[32];
        int n = 0;
        Append(text, ref n, minutes);
        " : ".CopyTo(text[n..]); n += 3;
        Append(text, ref n, seconds);
        " : ".CopyTo(text[n..]); n += 3;
        Append(text, ref n, fraction);
        timerLabel.SetValue(text[..n]);
    }

    /// <summary>
    /// Writes at least two digits at n and moves n past them, so 100 minutes takes three and the
    /// separator still follows directly.
    /// </summary>
    private static void Append(Span<char> text, ref int n, int value)
    {
        value.TryFormat(text[n..], out int written, "00", CultureInfo.InvariantCulture);
        n += written;
    }
}
