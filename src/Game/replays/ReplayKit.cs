namespace Game.Replays;

/// <summary>What a level scene gets for its replays: the run's recorder.</summary>
public static class ReplayKit
{
    public static void AddTo(GameObject managerObject, _ParkingManager manager, VehicleType type)
    {
        var recorder = managerObject.AddComponent<RunRecorder>();
        (recorder.Manager, recorder.Type) = (manager, type);
    }
}
