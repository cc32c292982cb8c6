/// <summary>The back key pauses the level, on any device (a bare form of the remote utility's Back).</summary>
public class backKey : Behaviour
{
    protected override void Update()
    {
        Debug.Log("back Key Update");
        if (RemoteKeys.BackDown() && PauseMen.pauseMenref.IsAlive()) PauseMen.pauseMenref.Pause();
    }
}
