/// <summary>One corner volume of the bay: its flag on the manager is up while the vehicle body (or trailer) covers the corner.</summary>
public class ParkingTrigger : Behaviour
{
    /// <summary>Corner 1 to 4; any other number leaves the volume inert.</summary>
    public int tNum;
    public _ParkingManager? tManager;

    protected override void OnTriggerStay(Collider other)
    {
        if (IsVehicle(other)) SetFlag(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsVehicle(other)) SetFlag(false);
    }

    private static bool IsVehicle(Collider other) => other.CompareTag(Tags.Player) || other.CompareTag(Tags.Trailer);

    private void SetFlag(bool value)
    {
        if (!tManager.IsAlive()) return;
        switch (tNum)
        {
            case 1: tManager.t0 = value; break;
            case 2: tManager.t1 = value; break;
            case 3: tManager.t2 = value; break;
            case 4: tManager.t3 = value; break;
        }
    }
}
