/// <summary>
/// The help overlay of the home screen. Opening and closing it tells the focus highlighter where the focus goes
/// (the help screen's own button, the home screen's first) and gives it there.
/// </summary>
public class HelpMenu : Behaviour
{
    public GameObject? helpcanvas;
    public GameObject? allbuttons;

    public void help()
    {
        if (helpcanvas.IsAlive()) helpcanvas.SetActive(true);
        if (allbuttons.IsAlive()) allbuttons.SetActive(false);
        if (ButtonHighlighter.buttonhighref is { } h && h.IsAlive()) { h.inback(); h.enabler(); }
    }

    public void backhelp()
    {
        if (helpcanvas.IsAlive()) helpcanvas.SetActive(false);
        if (allbuttons.IsAlive()) allbuttons.SetActive(true);
        if (ButtonHighlighter.buttonhighref is { } h && h.IsAlive()) { h.inmenuback(); h.enabler(); }
    }

    public void backcarhelp()
    {
        if (ButtonHighlighter.buttonhighref is { } h && h.IsAlive()) { h.incarback(); h.enabler(); }
    }
}
