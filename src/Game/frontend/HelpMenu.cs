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

/// <summary>
/// The help's key table, from the player's current keys and gamepad buttons (a remapped one shows as the player set
/// it). The triggers and the left stick keep their jobs whatever the buttons do, so they are listed beside them.
/// </summary>
public static class HelpKeys
{
    public static (string Keys, string Pad, string Does)[] Lines()
    {
        string Keys(DrivingAction a) => DrivingBindings.KeysText(a);
        string Pad(DrivingAction a, string? also = null)
        {
            var k = DrivingBindings.Get(a, DrivingBindings.PadSlot);
            string button = k == KeyCode.None ? "" : DrivingBindings.KeyLabel(k)["PAD ".Length..];
            return button.Length == 0 ? also ?? "—" : also == null ? button : button + "  /  " + also;
        }
        string steer = Keys(DrivingAction.Left) + "  ·  " + Keys(DrivingAction.Right);
        bool dpad = DrivingBindings.Get(DrivingAction.Left, DrivingBindings.PadSlot) == DrivingBindings.Pad(GamepadButton.DpadLeft)
            && DrivingBindings.Get(DrivingAction.Right, DrivingBindings.PadSlot) == DrivingBindings.Pad(GamepadButton.DpadRight);
        string padSteer = "STICK  /  " + (dpad ? "D-PAD" : Pad(DrivingAction.Left) + "  ·  " + Pad(DrivingAction.Right));
        string camera = Keys(DrivingAction.Camera);
        string pause = Keys(DrivingAction.Pause);
        return
        [
            (Keys(DrivingAction.Engine), Pad(DrivingAction.Engine), "Start the engine, then fasten the seat belt"),
            (Keys(DrivingAction.Throttle), Pad(DrivingAction.Throttle, "RT"), "Drive forward"),
            (Keys(DrivingAction.Brake), Pad(DrivingAction.Brake, "LT"), "Brake, then back up from a standstill"),
            (steer, padSteer, "Steer left  ·  right"),
            (Keys(DrivingAction.Handbrake), Pad(DrivingAction.Handbrake), "Handbrake"),
            (Keys(DrivingAction.Gear), Pad(DrivingAction.Gear), "Switch between drive and reverse"),
            ((camera == "—" ? "" : camera + "  /  ") + "M", Pad(DrivingAction.Camera, "SELECT"), "Next camera (a remote's Menu key too)"),
            ("ESC  /  BACKSPACE" + (pause == "—" ? "" : "  /  " + pause), Pad(DrivingAction.Pause, "B"), "Pause (a remote's Back key too)"),
        ];
    }
}

/// <summary>Fills the help's key table each time the help opens, so it shows the keys as they are now.</summary>
public sealed class HelpKeyTable : Behaviour
{
    public Text?[] KeyLabels = [];
    public Text?[] PadLabels = [];

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var lines = HelpKeys.Lines();
        for (int i = 0; i < lines.Length; i++)
        {
            if (i < KeyLabels.Length && KeyLabels[i] is { } k && k.IsAlive()) k.Value = lines[i].Keys;
            if (i < PadLabels.Length && PadLabels[i] is { } p && p.IsAlive()) p.Value = lines[i].Pad;
        }
    }
}
