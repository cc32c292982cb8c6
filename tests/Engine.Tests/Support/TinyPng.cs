/*
 * Builds complete PNG files in memory from a function that gives the samples of each pixel. Encode
 * packs samples into rows with Put, runs each row through Filter, compresses all passes as one
 * zlib stream and writes the parts with Chunk, which adds the length and the checksum from Crc.
 * Rows must be made top to bottom within a pass, because a filter predicts from the row above.
 * Arguments are not checked.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TestPictures;

/// <summary>
/// Writes small PNG files for tests: any colour type and bit depth, each row with its own filter, optionally
/// interlaced, with correct checksums, so the pictures are valid for every reader.
/// </summary>
public static class TinyPng
{
    /// <summary>An RGBA8 picture, rows top to bottom.</summary>
    public static byte[] Rgba(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            rows[y] = new byte[width * 4];
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                rows[y][x * 4] = r; rows[y][x * 4 + 1] = g; rows[y][x * 4 + 2] = b; rows[y][x * 4 + 3] = a;
            }
        }
        // Depth 8 with colour type 6 is RGBA at one byte per channel, hence four bytes from x * 4.
        return Encode(width, height, 8, 6, (x, y) => rows[y].AsSpan(x * 4, 4).ToArray());
    }

    /// <summary>
    /// A PNG of the given depth and colour type; <paramref name="samples"/> gives the raw samples of pixel (x, y)
    /// (one per channel, in the depth's range; a palette index for type 3).
    /// </summary>
    public static byte[] Encode(int width, int height, int depth, int colorType, Func<int, int, byte[]> samples,
        byte[]? palette = null, byte[]? transparency = null, bool interlaced = false, uint? claimWidth = null, uint? claimHeight = null)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // The filters look back unit bytes, one whole pixel but at least 1: 16-bit RGBA gives 64 /
        // 8 = 8, while 1-bit grey gives 1 / 8 = 0, raised to 1.
        int bpp = channels * depth, unit = Math.Max(1, bpp / 8);
        var raw = new MemoryStream();
        // Start column, start row, column step and row step of each pass: the seven Adam7 passes,
        // or one pass over everything.
        var passes = interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        int rowNumber = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Columns and rows in this pass, rounded up. The second pass starts at column 4: width
            // 5 gives (5 - 4 + 7) / 8 = 1 column, width 4 gives 0. An empty pass writes nothing,
            // not even filter bytes.
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int rowBytes = (pw * bpp + 7) / 8;
            // The row above a pass's first row counts as zeros, so prev starts afresh for each
            // pass.
            var prev = new byte[rowBytes];
            for (int y = 0; y < ph; y++)
            {
                var row = new byte[rowBytes];
                for (int x = 0; x < pw; x++)
                {
                    var s = samples(x0 + x * dx, y0 + y * dy);
                    for (int k = 0; k < channels; k++) Put(row, x * channels + k, depth, s[k]);
                }
                // Every filter type in turn, so a reader must undo all five.
                int filter = rowNumber++ % 5;
                raw.WriteByte((byte)filter);
                raw.Write(Filter(filter, row, prev, unit));
                prev = row;
            }
        }
        var z = new MemoryStream();
        // The zlib stream has to be closed before z is read, since closing writes the last data
        // and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        // Only the header takes the claimed size. The rows keep the real one, so a test can make a
        // file whose header and data disagree.
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, claimWidth ?? (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), claimHeight ?? (uint)height);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        // PNG wants the palette before the transparency, and both before the picture data.
        if (palette != null) Chunk(png, "PLTE", palette);
        if (transparency != null) Chunk(png, "tRNS", transparency);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Put(byte[] row, int index, int depth, byte value)
    {
        // A 16-bit sample takes value as its high byte and a different low byte made from it, so
        // reading the wrong half shows.
        if (depth == 8) row[index] = value;
        else if (depth == 16) { row[index * 2] = value; row[index * 2 + 1] = (byte)(value ^ 0x5A); }
        else
        {
            int bit = index * depth;
            // Samples fill a byte from its high bit: depth 2, index 1 gives bit 2 and a shift of 8
            // - 2 - 2 = 4. The OR needs a zeroed row and a value that fits the depth.
            row[bit >> 3] |= (byte)(value << (8 - depth - (bit & 7)));
        }
    }

    private static byte[] Filter(int type, byte[] row, byte[] prev, int unit)
    {
        var o = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            // Left, above and above-left neighbours; those before the start of the row count as 0.
            int a = i >= unit ? row[i - unit] : 0, b = prev[i], c = i >= unit ? prev[i - unit] : 0;
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            int predictor = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                _ => 0,
            };
            // The cast wraps modulo 256, so 3 - 5 is stored as 254 and the reader's addition wraps
            // back to 3.
            o[i] = (byte)(row[i] - predictor);
        }
        return o;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        body.CopyTo(typed, 4);
        s.Write(typed);
        // The checksum covers the type and the body but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
