namespace Engine;

/// <summary>Placeholder: replaced by the input system (keys, axes, pointer, touches, gamepad).</summary>
public sealed class InputSystem
{
    private readonly Runtime _rt;
    public InputSystem(Runtime rt) { _rt = rt; }

    /// <summary>Latches this frame's input: asks the backend for raw device state, then derives downs, ups and axes.</summary>
    internal void BeginFrame() => _rt.Backend.PollInput(this);
}
