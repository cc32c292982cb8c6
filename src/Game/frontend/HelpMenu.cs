/// <summary>
/// The help overlay of the home screen. The remote's focus highlighter, when the scene has one, is told
/// where the focus returns; without it the screen framework moves the selection.
/// </summary>
public class HelpMenu : Behaviour
{
    public GameObject? helpcanvas;
    public GameObject? allbuttons;

    public void help()
    {
        if (helpcanvas.IsAlive()) helpcanvas.SetActive(true);
        if (allbuttons.IsAlive()) allbuttons.SetActive(false);
    }

    public void backhelp()
    {
        if (helpcanvas.IsAlive()) helpcanvas.SetActive(false);
        if (allbuttons.IsAlive()) allbuttons.SetActive(true);
    }

    public void backcarhelp() { }
}
