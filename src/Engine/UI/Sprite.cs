using System.Numerics;

namespace Engine;

/// <summary>
/// A picture in memory, RGBA with 8 bits per channel, row 0 at the top. Code-made icons and pictures
/// loaded by the game both end up here; the renderer uploads it and re-uploads after <see cref="Apply"/>.
/// </summary>
public sealed class PixelImage
{
    public const int MaxSide = 8192;

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public bool Smooth { get; set; } = true;

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture must be 1 to {MaxSide} pixels on each side, not {width} × {height}");
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    public PixelImage(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException($"Expected {Pixels.Length} bytes of RGBA, got {rgba.Length}");
        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
    }

    /// <summary>Sets a pixel; y counts from the bottom like every other engine coordinate.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = ((Height - 1 - y) * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height) return Color.Clear;
        int i = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed so the next frame shows them.</summary>
    public void Apply() => Version++;
}

/// <summary>A region of a picture with a pivot and optional nine-slice border (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite
{
    public PixelImage Texture { get; }
    /// <summary>Region in texture pixels, origin bottom-left.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public string Name { get; set; } = "";

    private Sprite(PixelImage texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = ppu; Border = border;
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>; the pivot is a fraction of the region.</summary>
    public static Sprite Create(PixelImage texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var bounds = new Rect(0, 0, texture.Width, texture.Height);
        if (rect.XMin < 0 || rect.YMin < 0 || rect.XMax > bounds.XMax || rect.YMax > bounds.YMax || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentException($"Sprite region {rect} lies outside the {texture.Width} × {texture.Height} picture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole picture, centred pivot.</summary>
    public static Sprite Create(PixelImage texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f));
}
