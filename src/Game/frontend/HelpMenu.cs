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

/// <summary>The help's key table, from the player's current keys (a remapped key shows as the player set it).</summary>
public static class HelpKeys
{
    public static (string Keys, string Does)[] Lines()
    {
        string Keys(DrivingAction a) => DrivingBindings.KeysText(a);
        string steer = Keys(DrivingAction.Left) + "  ·  " + Keys(DrivingAction.Right);
        string camera = Keys(DrivingAction.Camera);
        string pause = Keys(DrivingAction.Pause);
        return
        [
            (Keys(DrivingAction.Engine), "Start the engine, then fasten the seat belt"),
            (Keys(DrivingAction.Throttle), "Drive forward"),
            (Keys(DrivingAction.Brake), "Brake, then back up from a standstill"),
            (steer, "Steer left  ·  right"),
            (Keys(DrivingAction.Handbrake), "Handbrake"),
            (Keys(DrivingAction.Gear), "Switch between drive and reverse"),
            ((camera == "—" ? "" : camera + "  /  ") + "M", "Next camera (a remote's Menu key too)"),
            ("ESC  /  BACKSPACE" + (pause == "—" ? "" : "  /  " + pause), "Pause (a remote's Back key too)"),
        ];
    }
}

/// <summary>Fills the help's key table each time the help opens, so it shows the keys as they are now.</summary>
public sealed class HelpKeyTable : Behaviour
{
    public Text?[] KeyLabels = [];

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var lines = HelpKeys.Lines();
        for (int i = 0; i < KeyLabels.Length && i < lines.Length; i++)
            if (KeyLabels[i] is { } t && t.IsAlive()) t.Value = lines[i].Keys;
    }
}
