using System.Numerics;

namespace Engine;

/// <summary>A region of a picture with a pivot and optional nine-slice border (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite
{
    public Texture2D Texture { get; }
    /// <summary>Region in texture pixels, origin bottom-left.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public string Name { get; set; } = "";

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = ppu; Border = border;
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>; the pivot is a fraction of the region.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var bounds = new Rect(0, 0, texture.Width, texture.Height);
        if (rect.XMin < 0 || rect.YMin < 0 || rect.XMax > bounds.XMax || rect.YMax > bounds.YMax || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentException($"Sprite region {rect} lies outside the {texture.Width} × {texture.Height} picture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole picture, centred pivot.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f));
}
