/// <summary>
/// Escape pauses and resumes on a desktop, as the pause button and the pause panel's Resume do. It acts
/// only while the pause button is on screen (not during the save-me offer or on a result), and never on a
/// television, where the remote's back key has its own handler.
/// </summary>
public class PauseKey : Behaviour
{
    public PauseMen? menu;
    private bool tv;

    protected override void Start() => tv = AndroidTV.IsAndroidOrFireTv();

    protected override void Update()
    {
        if (tv || !menu.IsAlive() || !Input.GetKeyDown(KeyCode.Escape)) return;
        if (menu.PauseMenu.IsAlive() && menu.PauseMenu.ActiveSelf)
        {
            menu.Resume();
            menu.kinamaticfalse();
        }
        else if (menu.GamePause.IsAlive() && menu.GamePause.ActiveInHierarchy) menu.Pause();
    }
}
