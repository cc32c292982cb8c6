using System.Globalization;

/// <summary>A short whole-second countdown label (6 s by default), shown on the save-me panel.</summary>
public class timerscript : Behaviour
{
    public float timer = 6;
    public Text? savetimer;
    private int time;

    protected override void Update()
    {
        if (timer > 0) timer -= Time.DeltaTime;
        time = (int)timer;
        if (savetimer.IsAlive()) savetimer.Value
 = time.ToString(CultureInfo.InvariantCulture);
    }
}
