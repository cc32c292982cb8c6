/// <summary>
/// The remote's keys as the desktop gives them, one reading for menus and levels alike: a television remote's
/// Back arrives as Escape, and the keyboard's Backspace and a gamepad's B mean the same; its Menu key is the
/// keyboard's Menu key (319), M or a gamepad's Select. Directions and the centre key are the event system's
/// (arrows or the d-pad; Enter, keypad Enter or A).
/// </summary>
public static class RemoteKeys
{
    private const KeyCode PadB = KeyCode.JoystickButton0 + (int)GamepadButton.B;
    private const KeyCode PadSelect = KeyCode.JoystickButton0 + (int)GamepadButton.Back;

    /// <summary>Back went down this frame.</summary>
    public static bool BackDown() => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(PadB);

    /// <summary>Back is held.</summary>
    public static bool BackHeld() => Input.GetKey(KeyCode.Escape) || Input.GetKey(KeyCode.Backspace) || Input.GetKey(PadB);

    /// <summary>Menu went down this frame.</summary>
    public static bool MenuDown() => Input.GetKeyDown(KeyCode.Menu) || Input.GetKeyDown(KeyCode.M) || Input.GetKeyDown(PadSelect);
}
