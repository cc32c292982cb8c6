namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// An RGBA8 picture in memory (row 0 at the bottom, as texture coordinates run). Change pixels, then
/// call <see cref="Apply"/> so the GPU copy is refreshed.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Largest side accepted from outside data.</summary>
    public const int MaxSize = 4096;
    /// <summary>Largest encoded image accepted from outside data.</summary>
    public const int MaxEncodedBytes = 32 * 1024 * 1024;

    private byte[] _rgba;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1..{MaxSize}");
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    public string Name { get; set; } = "Texture";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Build a mipmap chain on upload (smooth at a distance; on by default).</summary>
    public bool MipMaps { get; set; } = true;

    /// <summary>Increases with every <see cref="Apply"/>; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }

    internal object? GpuHandle;

    /// <summary>The raw pixels, 4 bytes each, rows bottom to top.</summary>
    public byte[] RawData => _rgba;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        _rgba[i] = r; _rgba[i + 1] = g; _rgba[i + 2] = b; _rgba[i + 3] = a;
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(_rgba[i * 4], _rgba[i * 4 + 1], _rgba[i * 4 + 2], _rgba[i * 4 + 3]);
        return result;
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}");
        for (int i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            _rgba[i * 4] = r; _rgba[i * 4 + 1] = g; _rgba[i * 4 + 2] = b; _rgba[i * 4 + 3] = a;
        }
    }

    /// <summary>Fills every pixel from a function of its texture coordinates (0..1, pixel centres).</summary>
    public Texture2D Fill(Func<float, float, Color> pixel)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, pixel((x + 0.5f) / Width, (y + 0.5f) / Height));
        Apply();
        return this;
    }

    /// <summary>Marks the pixels changed so the next frame uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Replaces the picture with decoded PNG or JPEG bytes. Refuses data that is too large or whose header
    /// announces a picture over <see cref="MaxSize"/> before decoding, so a small file can't blow up in memory.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0 || data.Length > MaxEncodedBytes) return false;
        if (!ImageHeader.TryRead(data, out var format, out int w, out int h) || w < 1 || h < 1 || w > MaxSize || h > MaxSize) return false;
        var decoder = ImageDecoding.Decoder;
        if (decoder == null) return false;
        var decoded = decoder(data, format);
        if (decoded is not { } img || img.Width != w || img.Height != h || img.Rgba.Length != w * h * 4) return false;
        SetImage(img);
        return true;
    }

    /// <summary>A texture of a decoded picture (see <see cref="ImageDecoding.Decode"/>, which may run on a worker thread).</summary>
    public static Texture2D FromImage(DecodedImage image, string name = "Texture")
    {
        if (image.Rgba == null || image.Rgba.Length != image.Width * image.Height * 4)
            throw new ArgumentException($"A {image.Width}x{image.Height} picture needs {image.Width * image.Height * 4} bytes of pixels", nameof(image));
        var t = new Texture2D(image.Width, image.Height) { Name = name };
        t.SetImage(image);
        return t;
    }

    private void SetImage(DecodedImage img)
    {
        int w = img.Width, h = img.Height;
        Width = w;
        Height = h;
        // Decoders hand rows top to bottom; textures keep row 0 at the bottom.
        if (_rgba.Length != w * h * 4) _rgba = new byte[w * h * 4];
        int stride = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(img.Rgba, (h - 1 - y) * stride, _rgba, y * stride, stride);
        Apply();
    }

    /// <summary>A texture of one colour (handy default for materials).</summary>
    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size) { Name = "Solid" };
        return t.Fill((_, _) => c);
    }
}

/// <summary>An image decoded by the platform: size and RGBA8 pixels, rows top to bottom.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Image decoding. JPEG is native work: the desktop backend plugs its decoder in here. PNG pictures from outside
/// the game go through <see cref="Decode"/>, which uses the engine's own <see cref="PngDecoder"/>, so they decode
/// alike with or without a window.
/// </summary>
public static class ImageDecoding
{
    /// <summary>Decodes encoded bytes of the given format ("png" or "jpg"); null on failure. Must be safe on any thread.</summary>
    public static Func<byte[], string, DecodedImage?>? Decoder { get; set; }

    /// <summary>
    /// Checks and decodes a picture from outside data, on any thread (a worker, typically). The format is told by
    /// the content, never by a file name; the size limits are checked on the byte count and on the header before
    /// anything is decoded. On failure the result names the problem in words fit for a log line.
    /// </summary>
    public static ImageDecodeResult Decode(byte[] data, long maxBytes, int maxSide)
    {
        if (data == null || data.Length == 0) return ImageDecodeResult.Fail("is empty");
        if (data.Length > maxBytes) return ImageDecodeResult.Fail($"is {Megabytes(data.Length)}, over the {Megabytes(maxBytes)} limit");
        if (!ImageHeader.TryRead(data, out var format, out int w, out int h)) return ImageDecodeResult.Fail("is not a PNG or JPEG picture");
        if (w > maxSide || h > maxSide) return ImageDecodeResult.Fail($"is a {w}x{h} picture, larger than {maxSide}x{maxSide}");
        DecodedImage? image;
        if (format == "png") image = PngDecoder.Decode(data, maxSide);
        else
        {
            // A JPEG ends with its end-of-image marker; without it the file was cut short.
            if (!EndsWithJpegEnd(data)) return ImageDecodeResult.Fail("is damaged or cut short");
            var decoder = Decoder;
            if (decoder == null) return ImageDecodeResult.Fail("is a JPEG picture, and this run has no JPEG decoder");
            image = decoder(data, format);
        }
        if (image is not { } img || img.Width != w || img.Height != h || img.Rgba == null || img.Rgba.Length != w * h * 4)
            return ImageDecodeResult.Fail("is damaged or cut short");
        return new ImageDecodeResult(img, null);
    }

    private static bool EndsWithJpegEnd(ReadOnlySpan<byte> d)
    {
        // Some writers pad after the marker; look at the last few bytes.
        for (int i = d.Length - 2; i >= Math.Max(2, d.Length - 64); i--)
            if (d[i] == 0xFF && d[i + 1] == 0xD9) return true;
        return false;
    }

    private static string Megabytes(long bytes) =>
        (bytes / (1024.0 * 1024.0)).ToString(bytes % (1024 * 1024) == 0 ? "0" : "0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}

/// <summary>What <see cref="ImageDecoding.Decode"/> came to: the picture, or the problem in words.</summary>
public readonly record struct ImageDecodeResult(DecodedImage? Image, string? Problem)
{
    public bool Succeeded => Image != null;
    internal static ImageDecodeResult Fail(string problem) => new(null, problem);
}

/// <summary>Reads the picture size from PNG and JPEG headers without decoding.</summary>
public static class ImageHeader
{
    public static bool TryRead(ReadOnlySpan<byte> d, out string format, out int width, out int height)
    {
        format = ""; width = height = 0;
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G'
            && d[12] == (byte)'I' && d[13] == (byte)'H' && d[14] == (byte)'D' && d[15] == (byte)'R')
        {
            format = "png";
            width = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16, 4));
            height = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20, 4));
            return width > 0 && height > 0;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) { i++; continue; }
                byte marker = d[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = (d[i + 2] << 8) | d[i + 3];
                if (len < 2) return false;
                bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof)
                {
                    format = "jpg";
                    height = (d[i + 5] << 8) | d[i + 6];
                    width = (d[i + 7] << 8) | d[i + 8];
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }
}
