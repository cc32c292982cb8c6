using System.Collections;
using System.Globalization;

/// <summary>
/// An obstacle that counts the vehicle's contacts into the manager: the third (or fourth) makes the
/// save-me offer, the tenth (possible only after a continue) ends the run.
/// </summary>
public class CollisionItem : Behaviour
{
    public _ParkingManager? triggerManager;
    public static CollisionItem? CollisionItemref { get => s_CollisionItemref.Value; set => s_CollisionItemref.Value = value; }
    private static readonly RuntimeLocal<CollisionItem?> s_CollisionItemref = new();
    private bool CanCollid;
    public int collison;
    public GameObject? saveme, pause;
    public int x = 64;

    /// <summary>The count the save-me offer sets, past every value that makes an offer.</summary>
    public const int SaveMeCount = 8;

    protected override void Start()
    {
        CollisionItemref = this;
        var holder = GameObject.FindWithTag(Tags.Manager);
        triggerManager = holder.IsAlive() ? holder.GetComponent<_ParkingManager>() : null;
    }

    protected override void Update()
    {
        // A lost run destroys the manager; the obstacles must not act on it after that.

        if (!triggerManager.IsAlive()) return;
        collison = triggerManager.CollisionCount;
        if (triggerManager.CollisionCount >= SaveMeCount && MidAd.MidAdref.IsAlive() && MidAd.MidAdref.CloseAd)
        {
            if (triggerManager.SaveMe.IsAlive()) triggerManager.SaveMe.SetActive(false);
            if (PauseMen.pauseMenref.IsAlive()) PauseMen.pauseMenref.pauseroff();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (CanCollid || !collision.GameObject.CompareTag(Tags.Player)) return;
        var m = triggerManager;
        if (!m.IsAlive()) return;

        Debug.Log("Collided !!!! ");
        m.CollisionCount++;
        if (m.AlarmSound.IsAlive()) m.AlarmSound.Play();
        CanCollid = true;
        StartCoroutine(m.CollisionCount == 3 ? EndCoolDown() : ShortCoolDown());
        if (m.CollistionCountText.IsAlive()) m.CollistionCountText.Value = m.CollisionCount.ToString(CultureInfo.InvariantCulture);

        if (m.CollisionCount is 3 or 4)
        {
            m.CollisionCount = SaveMeCount;
            x = SaveMeCount;
            if (PauseMen.pauseMenref.IsAlive()) PauseMen.pauseMenref.pauseron();
            if (Ad_on_panels.instance.IsAlive()) Ad_on_panels.instance.CheckWatchAd();
            if (m.SaveMe.IsAlive()) m.SaveMe.SetActive(true);
            if (m.Controller.IsAlive()) m.Controller.SetActive(false);
            PlayerVehicle.Freeze();
        }
        if (m.CollisionCount >= 10)
        {
            if (m.FailedMenu.IsAlive()) m.FailedMenu.SetActive(true);
            m.PlayLost();
            if (m.Controller.IsAlive()) m.Controller.SetActive(false);
            PlayerVehicle.Freeze();
            Destroy(m);
        }
    }

    private IEnumerator ShortCoolDown()
    {
        yield return new WaitForSeconds(5f);
        CanCollid = false;
    }

    /// <summary>The save-me offer runs out: without a continue the run is lost.</summary>
    private IEnumerator EndCoolDown()
    {
        yield return new WaitForSeconds(10f);
        CanCollid = false;
        var m = triggerManager;
        if (!m.IsAlive()) yield break;
        if (m.SaveMe.IsAlive()) m.SaveMe.SetActive(false);
        if ((!MidAd.MidAdref.IsAlive() || !MidAd.MidAdref.CloseAd) && m.FailedMenu.IsAlive()) m.FailedMenu.SetActive(true);

    }
}
