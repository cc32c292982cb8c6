/// <summary>A save-me panel button action that hands the vehicle back to the simulation.</summary>
public class ContinueManager : Behaviour
{
    public _ParkingManager? triggerManager;

    public void saveme() => PlayerVehicle.Release();
}
