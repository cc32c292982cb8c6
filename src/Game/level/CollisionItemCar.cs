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
        var holder = GameObject.FindWithTag(Tags.Manager);
        triggerManager = holder.IsAlive() ? holder.GetComponent<_ParkingManager>() : null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (CanCollid || !collision.GameObject.CompareTag(Tags.Player)) return;
        var m = triggerManager;
        if (!m.IsAlive()) return;

        m.CollisionCount++;
        if (m.AlarmSound.IsAlive()) m.AlarmSound.Play();
        StartCoroutine(Alarm());
        var sound = GetComponent<AudioSource>();
        if (sound.IsAlive()) sound.Play();
        CanCollid = true;
        StartCoroutine(CoolDown());
        if (m.CollistionCountText.IsAlive()) m.CollistionCountText.Value = m.CollisionCount.ToString(CultureInfo.InvariantCulture);

        if (m.CollisionCount >= 4)
        {
            if (m.FailedMenu.IsAlive()) m.FailedMenu.SetActive(true);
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
                if (light.IsAlive()) light.Enabled = !light.Enabled;
            yield return new WaitForSeconds(AlarmDelay);
        }
    }
}
