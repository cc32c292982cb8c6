using System.Globalization;

/// <summary>The level's elapsed clock in game time: minutes, seconds and hundredths, as 01 : 07 : 45.</summary>
public class Timer : Behaviour
{
    public Text? timerLabel;
    private float timecount;
#pragma warning disable CS0169 // kept with the scene's saved state, though no rule reads it
    private float time;
#pragma warning restore CS0169
    private float starttime;
    private int fraction, minutes, seconds;

    protected override void Start() => starttime = Time.GameTime;

    protected override void Update()
    {
        timecount = Time.GameTime - starttime;
        minutes = (int)MathF.Floor(timecount / 60f);
        seconds = (int)MathF.Floor(timecount % 60f);
        fraction = (int)MathF.Floor(timecount * 100f % 100f);
        if (timerLabel.IsAlive())
            timerLabel.Value = string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00} : {2:00}", minutes, seconds, fraction);
    }
}
