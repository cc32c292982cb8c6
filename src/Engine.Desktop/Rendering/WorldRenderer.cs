namespace Engine.Desktop.Rendering;

/// <summary>Placeholder: draws the 3D world of every enabled camera.</summary>
public sealed class WorldRenderer : IDisposable
{
    public void Draw(Runtime rt) => Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(40, 90, 140, 255));
    public void Dispose() { }
}
