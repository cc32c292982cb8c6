namespace Engine;

/// <summary>Placeholder: replaced by the UI system (canvases, event system, pointer dispatch).</summary>
public sealed class UiSystem
{
    public UiSystem(Runtime rt) { }

    /// <summary>Pointer and navigation events for this frame, after input is latched and before Update.</summary>
    internal void ProcessInput() { }
}
