/// <summary>
/// The controls screen: every driving action's two keys and gamepad button, the stick's sensitivity, the keys'
/// steering speed and a reset to the standard keys. Pressing a key button captures the next key (or, on the
/// gamepad column, button) for that slot; while it captures, the keys don't move the selection, Back (Escape,
/// Backspace, a gamepad's B on a key slot) cancels and Delete clears the slot. The screen handles Back itself, so a
/// Back that cancels a capture never leaves the screen too. What the store holds is in force at once.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    public ScreenStack? Screens;
    /// <summary>The slot buttons' labels, by action and slot.</summary>
    public Text?[,] SlotLabels = new Text?[DrivingBindings.Actions.Length, DrivingBindings.Slots];
    public Text? Message;
    public Text? SensitivityValue;
    public Text? SteerSpeedValue;

    private (DrivingAction Action, int Slot)? _capturing;
    private int _captureFrame;
    private bool _navigationWas = true;
    // Navigation comes back once the captured key is up: a held arrow would otherwise move the selection at once.
    private bool _navigationPending;

    /// <summary>The slot waiting for its new key, if any.</summary>
    public (DrivingAction Action, int Slot)? Capturing => _capturing;

    protected override void OnEnable()
    {
        Say("");
        Refresh();
    }

    protected override void OnDisable()
    {
        EndCapture();
        RestoreNavigation();
    }

    protected override void Update()
    {
        if (_navigationPending && !Input.AnyKey) RestoreNavigation();
        if (_capturing is not { } c)
        {
            if (RemoteKeys.BackDown() && Screens.IsAlive()) Screens.Back();
            return;
        }
        // The press that started the capture (Enter, a click) is not its key.
        if (Time.FrameCount == _captureFrame) return;
        bool pad = c.Slot == DrivingBindings.PadSlot;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(DrivingBindings.Pad(GamepadButton.B)))
        {
            EndCapture();
            Say("Nothing changed");
            return;
        }
        if (Input.GetKeyDown(KeyCode.Delete))
        {
            Finish(c, KeyCode.None);
            return;
        }
        var key = FirstDown(pad);
        if (key != KeyCode.None) Finish(c, key);
    }

    private void Finish((DrivingAction Action, int Slot) c, KeyCode key)
    {
        var result = DrivingBindings.Bind(c.Action, c.Slot, key);
        EndCapture();
        Say(result.Message);
    }

    private static KeyCode FirstDown(bool pad)
    {
        if (pad)
        {
            for (var k = KeyCode.JoystickButton0; k <= KeyCode.JoystickButton19; k++) if (Input.GetKeyDown(k)) return k;
            return KeyCode.None;
        }
        if (!Input.AnyKeyDown) return KeyCode.None;
        for (var k = KeyCode.Backspace; k <= KeyCode.Menu; k++) if (Input.GetKeyDown(k)) return k;
        return KeyCode.None;
    }

    /// <summary>Waits for the next key (or gamepad button, for the gamepad slot) to put on the slot.</summary>
    public void Capture(DrivingAction action, int slot)
    {
        EndCapture();
        _capturing = (action, slot);
        _captureFrame = Time.FrameCount;
        if (EventSystem.Current is { } events && !_navigationPending)
        {
            _navigationWas = events.SendNavigationEvents;
            events.SendNavigationEvents = false;
        }
        _navigationPending = false;
        if (SlotLabels[(int)action, slot] is { } label && label.IsAlive()) label.Value = slot == DrivingBindings.PadSlot ? "PRESS A BUTTON" : "PRESS A KEY";
        Say("New key for " + DrivingBindings.ActionName(action) + ":  Esc cancels, Delete clears");
    }

    private void EndCapture()
    {
        if (_capturing == null) return;
        _capturing = null;
        _navigationPending = true;
        Refresh();
    }

    private void RestoreNavigation()
    {
        if (!_navigationPending) return;
        _navigationPending = false;
        if (EventSystem.Current is { } events) events.SendNavigationEvents = _navigationWas;
    }

    public void ResetDefaults()
    {
        EndCapture();
        DrivingBindings.ResetDefaults();
        Refresh();
        Say("Standard keys and steering back");
    }

    public void SensitivityDown() { DrivingBindings.Sensitivity -= DrivingBindings.ScaleStep; Refresh(); }
    public void SensitivityUp() { DrivingBindings.Sensitivity += DrivingBindings.ScaleStep; Refresh(); }
    public void SteerSpeedDown() { DrivingBindings.KeySteerSpeed -= DrivingBindings.ScaleStep; Refresh(); }
    public void SteerSpeedUp() { DrivingBindings.KeySteerSpeed += DrivingBindings.ScaleStep; Refresh(); }

    /// <summary>Shows what the store holds.</summary>
    public void Refresh()
    {
        foreach (var a in DrivingBindings.Actions)
            for (int s = 0; s < DrivingBindings.Slots; s++)
                if (SlotLabels[(int)a, s] is { } label && label.IsAlive()) label.Value = DrivingBindings.KeyLabel(DrivingBindings.Get(a, s));
        if (SensitivityValue.IsAlive()) SensitivityValue.Value = DrivingBindings.ScaleLabel(DrivingBindings.Sensitivity);
        if (SteerSpeedValue.IsAlive()) SteerSpeedValue.Value = DrivingBindings.ScaleLabel(DrivingBindings.KeySteerSpeed);
    }

    private void Say(string line)
    {
        if (Message.IsAlive()) Message.Value = line;
    }
}
