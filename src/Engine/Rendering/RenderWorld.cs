namespace Engine;

/// <summary>Placeholder: replaced by the render world (cameras, lights, renderers, settings).</summary>
public sealed class RenderWorld
{
    public RenderWorld(Runtime rt) { }
}
