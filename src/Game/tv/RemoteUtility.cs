/// <summary>
/// A level's remote keys: on a television Back pauses, and Menu switches the camera's view on any device. Back
/// wins: a frame in which both go down only pauses (on a desktop <see cref="PauseKey"/> takes Back, to pause and
/// resume). While one of <see cref="remoteExceptions"/> shows (a panel with its own buttons) both keys are left
/// to it. Objects of no use on a television (<see cref="tvButtonExceptions"/>) are hidden at start there.
/// </summary>
public class RemoteUtility : Behaviour
{
    public GameObject?[] remoteExceptions = [];
    public GameObject?[] tvButtonExceptions = [];
    /// <summary>The view switcher the Menu key drives; found in the scene when not set.</summary>
    public CameraManager? cameras;

    protected override void Start()
    {
        if (!AndroidTV.IsAndroidOrFireTv() || tvButtonExceptions == null) return;
        foreach (var go in tvButtonExceptions)
        {
            if (!go.IsAlive() || !go.ActiveInHierarchy) continue;
            go.SetActive(false);
            Debug.Log("Disabling go for ftv " + go.Name);
        }
    }

    protected override void Update()
    {
        if (remoteExceptions != null)
            foreach (var go in remoteExceptions)
                if (go.IsAlive() && go.ActiveInHierarchy) return;
        // The player's own pause key counts as Back here.
        if (RemoteKeys.BackDown() || DrivingBindings.Down(DrivingAction.Pause))
        {
            // A Back the pause menu already took (it resumed on it) pauses nothing.
            var menu = PauseMen.pauseMenref;
            if (AndroidTV.IsAndroidOrFireTv() && menu.IsAlive() && menu.ToggledAtFrame != Time.FrameCount) menu.Pause();
            return;
        }
        if (!RemoteKeys.MenuDown()) return;
        // The level camera rig's next view plays the vehicle package camera's part here.
        if (!cameras.IsAlive()) cameras = FindObjectOfType<CameraManager>();
        if (cameras.IsAlive()) cameras.NextCam();
    }
}
