public enum TriggerType
{
    Front = 0,
    Back = 1,
}

/// <summary>The bay's front or back volume: met only by the vehicle's part of the same name, so the vehicle must face the right way.</summary>
public class TriggerFrontBack : Behaviour
{
    public _ParkingManager? manager;
    public TriggerType triggerType;

    protected override void OnTriggerEnter(Collider other) => Set(other, true);

    protected override void OnTriggerExit(Collider other) => Set(other, false);

    private void Set(Collider other, bool value)
    {
        if (!manager.IsAlive()) return;
        if (triggerType == TriggerType.Front && other.CompareTag(Tags.Front)) manager.tFront = value;
        else if (triggerType == TriggerType.Back && other.CompareTag(Tags.Back)) manager.tBack = value;
    }
}
