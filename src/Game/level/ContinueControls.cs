/// <summary>
/// On the save-me panel: once a continue has been granted and the panel closes, the driving controls come
/// back (no rule of the run shows them again on its own).
/// </summary>
public class ContinueControls : Behaviour
{
    public _ParkingManager? manager;

    protected override void OnDisable()
    {
        if (MidAd.MidAdref.IsAlive() && MidAd.MidAdref.CloseAd && manager.IsAlive() && manager.Controller.IsAlive())
            manager.Controller.SetActive(true);
    }
}
