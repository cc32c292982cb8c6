/*
 * Turns PNG bytes into an RGBA8 image in two stages. DecodeOrThrow first walks the chunks,
 * checking the header and gathering the palette, alpha table and compressed data; it then inflates
 * that data row by row. Each row is unfiltered in place against the row above and expanded pixel
 * by pixel into the output. Interlaced and plain pictures share this loop and differ only in the
 * pass table. Decode wraps it all and turns stream failures into null.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Decodes PNG pictures in managed code: every colour type and bit depth of the format, palettes with
/// transparency, interlaced or not. It needs no native library, so headless runs and tests decode the same
/// pixels a window does, and it is safe on any thread. Bounds are checked everywhere: a damaged or cut-short
/// file returns null, never throws, and never inflates past the size its header announces.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether the bytes start like a PNG file.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>The picture as RGBA8, rows top to bottom; null when the data isn't a whole, valid PNG or a side exceeds <paramref name="maxSide"/>.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data, int maxSide = Texture2D.MaxSize)
    {
        // Corrupt compressed data surfaces as InvalidDataException, and data that runs out mid-row
        // as EndOfStreamException, which is an IOException; both become null here.
        try { return DecodeOrThrow(data, maxSide); }
        catch (InvalidDataException) { return null; }
        catch (IOException) { return null; }
    }

    private static DecodedImage? DecodeOrThrow(ReadOnlySpan<byte> data, int maxSide)
    {
        if (!HasSignature(data)) return null;
        int pos = 8;
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        // The image data is one zlib stream that may be split across IDAT chunks at any byte, so
        // their bodies are joined in file order before inflating.
        using var idat = new MemoryStream();
        bool ended = false;
        // Twelve bytes is the smallest chunk: 4 of length, 4 of type, 4 of checksum. An empty IEND
        // fills exactly that, hence <=.
        while (pos + 12 <= data.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            // The sum is done in long, so a huge length can't wrap past the check; the int casts
            // below rely on this.
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length) return null;
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)len);
            pos += 12 + (int)len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) return null;
                // Clamping before the cast keeps sizes above int.MaxValue from turning negative;
                // the side limit below then judges them.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                depth = body[8];
                colorType = body[9];
                interlace = body[12];
                if (body[10] != 0 || body[11] != 0 || interlace > 1) return null;
                if (width < 1 || height < 1 || width > maxSide || height > maxSide) return null;
                if (!ValidDepth(colorType, depth)) return null;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
        }
        // A file without its end chunk was cut short: its last rows would be missing.
        if (!ended || width == 0 || idat.Length == 0) return null;
        if (colorType == 3 && (palette == null || palette.Length % 3 != 0)) return null;

        // ValidDepth let only 0, 2, 3, 4 and 6 through, so the fallback of 4 channels means type
        // 6.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Filters work on bytes, reaching back one whole pixel but at least one byte: 6 for 16-bit
        // RGB, 1 for 1-bit grey.
        int unit = Math.Max(1, bitsPerPixel / 8);
        var rgba = new byte[checked(width * height * 4)];

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var pass = interlace == 1 ? Adam7 : Whole;
        foreach (var (x0, y0, dx, dy) in pass)
        {
            // Rounds up the pixels this pass owns: with x0 = 4 and dx = 8, width 5 gives 1 and
            // width 4 gives 0. An empty pass has no bytes in the stream, not even filter bytes, so
            // it is skipped.
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int rowBytes = (pw * bitsPerPixel + 7) / 8;
            // Starts as zeros for each pass, because a pass's first row is filtered as if the row
            // above were all zero.
            var prev = new byte[rowBytes];
            var row = new byte[rowBytes];
            for (int y = 0; y < ph; y++)
            {
                int filter = z.ReadByte();
                if (filter < 0 || filter > 4) return null;
                z.ReadExactly(row);
                Unfilter(filter, row, prev, unit);
                // Maps pass coordinates to the full picture: in the second Adam7 pass (x0 = 4, dx
                // = 8), x = 1 lands in column 12.
                for (int x = 0; x < pw; x++)
                    Pixel(row, x, colorType, depth, palette, paletteAlpha, rgba.AsSpan(((y0 + y * dy) * width + x0 + x * dx) * 4, 4));
                (prev, row) = (row, prev);
            }
        }
        return new DecodedImage(width, height, rgba);
    }

    private static readonly (int X0, int Y0, int Dx, int Dy)[] Whole = [(0, 0, 1, 1)];

    /// <summary>
    /// Start column, start row and steps of each pass, in stream order; together they visit each
    /// pixel of an 8x8 tile once.
    /// </summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores bytes left to right, since later bytes need the finished ones before them.
    /// Additions wrap modulo 256, as the format requires; filter 0 leaves the row as it is.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] prev, int unit)
    {
        switch (filter)
        {
            case 1:
                for (int i = unit; i < row.Length; i++) row[i] += row[i - unit];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += prev[i];
                break;
            case 3:
                // The sum is an int, so 200 and 100 average to 150 without losing the carry.
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= unit ? row[i - unit] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= unit ? row[i - unit] : 0, b = prev[i], c = i >= unit ? prev[i - unit] : 0;
                    // Picks the neighbour closest to a + b - c, ties going to a, then b. With a =
                    // 10, b = 20, c = 12, p is 18 and b wins at distance 2.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
        }
    }

    // Sample k of pixel x as 8 bits: high byte of 16-bit samples, low depths scaled up to 0..255.
    private static int Sample(byte[] row, int x, int k, int channels, int depth, bool scale)
    {
        if (depth == 8) return row[x * channels + k];
        if (depth == 16) return row[(x * channels + k) * 2];
        // Depths below 8 occur only with one channel, so k and channels play no part here.
        int bit = x * depth, mask = (1 << depth) - 1;
        // The leftmost pixel sits in the highest bits: at depth 2, x = 5 starts at bit 10, so byte
        // 1 is shifted right by 4.
        int v = (row[bit >> 3] >> (8 - depth - (bit & 7))) & mask;
        // Scaling maps the largest value to 255 (2 at depth 2 gives 170); palette indices must
        // stay unscaled.
        return scale ? v * 255 / mask : v;
    }

    private static void Pixel(byte[] row, int x, int colorType, int depth, byte[]? palette, byte[]? paletteAlpha, Span<byte> o)
    {
        switch (colorType)
        {
            case 0:
                o[0] = o[1] = o[2] = (byte)Sample(row, x, 0, 1, depth, true);
                o[3] = 255;
                break;
            case 2:
                for (int k = 0; k < 3; k++) o[k] = (byte)Sample(row, x, k, 3, depth, true);
                o[3] = 255;
                break;
            case 3:
                int i = Sample(row, x, 0, 1, depth, false);
                // An index past the palette's end gives black instead of reading out of bounds.
                if (i * 3 + 2 < palette!.Length) { o[0] = palette[i * 3]; o[1] = palette[i * 3 + 1]; o[2] = palette[i * 3 + 2]; }
                else o[0] = o[1] = o[2] = 0;
                // The alpha table may be shorter than the palette; entries beyond it are opaque.
                o[3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                break;
            case 4:
                o[0] = o[1] = o[2] = (byte)Sample(row, x, 0, 2, depth, true);
                o[3] = (byte)Sample(row, x, 1, 2, depth, true);
                break;
            default:
                for (int k = 0; k < 4; k++) o[k] = (byte)Sample(row, x, k, 4, depth, true);
                break;
        }
    }
}
