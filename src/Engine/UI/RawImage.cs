namespace Engine;

/// <summary>
/// A rectangle showing a <see cref="RenderTexture"/> (a camera's picture) stretched over it, tinted by
/// <see cref="Graphic.Color"/>. Shows nothing until the texture has been drawn, or once it is disposed.
/// </summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture { get; set; }

    public RawImage() => RaycastTarget = false;
}
