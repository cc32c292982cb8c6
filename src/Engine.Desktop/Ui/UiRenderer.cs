namespace Engine.Desktop.Ui;

/// <summary>Placeholder: draws every canvas over the world.</summary>
public sealed class UiRenderer : IDisposable
{
    public void Draw(Runtime rt) { }
    public void Dispose() { }
}
