/// <summary>
/// Back (Escape, Backspace, a gamepad's B) and the player's pause key pause and resume on a desktop, as the pause button and the pause
/// panel's Resume do; it pauses only while the pause button is on screen (not during the save-me offer or on a
/// result). On a television the remote utility pauses, and Back here resumes from the pause panel.
/// </summary>
public class PauseKey : Behaviour
{
    public PauseMen? menu;
    private bool tv;

    protected override void Start() => tv = AndroidTV.IsAndroidOrFireTv();

    protected override void Update()
    {
        // The player's own pause key (DrivingBindings) works as Back does: here it resumes, and pauses on a desktop.
        bool own = DrivingBindings.Down(DrivingAction.Pause);
        if (!menu.IsAlive() || !(own || RemoteKeys.BackDown()) || menu.ToggledAtFrame == Time.FrameCount) return;
        if (menu.PauseMenu.IsAlive() && menu.PauseMenu.ActiveSelf)
        {
            menu.Resume();
            menu.kinamaticfalse();
        }
        else if (!tv && menu.GamePause.IsAlive() && menu.GamePause.ActiveInHierarchy) menu.Pause();
    }
}
