/*
 * Plays a beep at start, then has Step re-invoke itself after ever shorter gaps until the gap or
 * the counter runs out.
 */
using System.Globalization;

/// <summary>An accelerating beep countdown: each gap 0.85 times the one before.</summary>
public class audio : Behaviour
{
    public AudioSource? source;
    public float gapToNext;
    public int safetyCounter;

    protected override void Start() => ExcitingCountdown();

    public void ExcitingCountdown()
    {
        // Drops a pending Step, so a restart never leaves two chains beeping.
        CancelInvoke(nameof(Step));
        gapToNext = 2.5f;
        safetyCounter = 30;
        Step();
    }

    private void Step()
    {
        if (gapToNext < 0.05f || safetyCounter < 0)
        {
            Debug.Log("we're done...!");
            return;
        }
        if (source.IsAlive()) source.Play();
        // The first wait is 2.125 s; after 25 beeps the gap falls below 0.05.
        gapToNext *= 0.85f;
        safetyCounter -= 1;
        Debug.Log("gap is now " + gapToNext.ToString("F4", CultureInfo.InvariantCulture));
        Invoke(nameof(Step), gapToNext);
    }
}
