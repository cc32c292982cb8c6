namespace Engine.Desktop.Input;

/// <summary>Placeholder: reads keyboard, mouse and gamepad from the window into the input system.</summary>
public sealed class RaylibInput
{
    public void Poll(InputSystem input) { }
}
