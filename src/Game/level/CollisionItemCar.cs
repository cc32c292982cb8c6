using System.Collections;
using System.Globalization;

/// <summary>A parked car: counts contacts into the manager, sets off its alarm, and ends the run at the fourth collision.</summary>
public class CollisionItemCar : Behaviour
{
    public _ParkingManager? triggerManager;
    private bool CanCollid;
    public Light[] AlarmLights = [];
    public float AlarmDelay = 1.0f;

    protected override void Start()
    {
        triggerManager = GameObject.FindWithTag(Tags.Manager)?.GetComponent<_ParkingManager>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (CanCollid || !collision.GameObject.CompareTag(Tags.Player)) return;
        var m = triggerManager;
        if (m == null) return;

        m.CollisionCount++;
        m.AlarmSound?.Play();
        StartCoroutine(Alarm());
        GetComponent<AudioSource>()?.Play();
        CanCollid = true;
        StartCoroutine(CoolDown());
        if (m.CollistionCountText != null) m.CollistionCountText.Value = m.CollisionCount.ToString(CultureInfo.InvariantCulture);

        if (m.CollisionCount >= 4)
        {
            m.FailedMenu?.SetActive(true);
            m.PlayLost();
            Destroy(m);
        }
    }

    private IEnumerator CoolDown()
    {
        yield return new WaitForSeconds(3f);
        CanCollid = false;
    }

    /// <summary>Blinks the alarm lights until the scene ends; each counted hit starts one more of these.</summary>
    private IEnumerator Alarm()
    {
        while (true)
        {
            foreach (var light in AlarmLights)
                if (light != null) light.Enabled = !light.Enabled;
            yield return new WaitForSeconds(AlarmDelay);
        }
    }
}
