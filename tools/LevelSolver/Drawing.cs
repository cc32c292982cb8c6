/*
 * Draws a level and its planned path as seen from above. Shapes turns both into one list of
 * coloured polygons and lines in world metres, and Svg and Png each render that list, so a change
 * there shows in both formats. Svg leaves the drawing to the viewer, while Png maps the points to
 * pixels, fills them through FillConvex and encodes the buffer itself with WritePng and Chunk.
 * List order is paint order: later shapes cover earlier ones.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using LevelSolver.Planning;

namespace LevelSolver;

/// <summary>Plan views of a level and its path: SVG, or a PNG from a small polygon rasteriser.</summary>
public static class Drawing
{
    /// <summary>
    /// Stroke is a width in metres and is used only when Fill is false. Two points make an open
    /// line; more make a closed outline.
    /// </summary>
    private readonly record struct Shape((double x, double y)[] Points, uint Rgb, bool Fill, double Stroke);

    /// <summary>Everything to draw, in world metres (x = X, y = Z).</summary>
    private static List<Shape> Shapes(LevelLayout l, PlanResult r)
    {
        var s = new List<Shape>();
        // Half extents, as the ground is centred on the origin.
        double gx = l.Ground.X / 2, gy = l.Ground.Y / 2;
        s.Add(new([(-gx, -gy), (gx, -gy), (gx, gy), (-gx, gy)], 0x505560, true, 0));
        s.Add(new(Corners(Obb.Of(l.Bay.Area)), 0x3C6E3C, true, 0));
        s.Add(new(Corners(Obb.Of(l.Bay.Area)), 0xFFFFFF, false, 0.15));
        foreach (var o in l.Obstacles)
            s.Add(new(Corners(Obb.Of(o.Area)), o.Kind switch
            {
                ObstacleKind.Cone => 0xFF8020u, ObstacleKind.Bollard => 0xE0E040, ObstacleKind.Barrier => 0xE03030,
                ObstacleKind.Pillar => 0xA0A0A0, ObstacleKind.Wall => 0xC8B8A0, _ => 0x909090,
            }, true, 0));
        foreach (var c in l.ParkedCars)
        {
            // Scales each channel from 0..1 to a byte, truncating: 0.5 becomes 127. A channel
            // above 1 would spill into its neighbour's bits.
            uint rgb = (uint)(c.Color.R * 255) << 16 | (uint)(c.Color.G * 255) << 8 | (uint)(c.Color.B * 255);
            s.Add(new(Corners(Obb.Of(c.Area)), rgb, true, 0));
            s.Add(new(Corners(Obb.Of(c.Area)), 0x000000, false, 0.06));
        }
        // A result without a vehicle falls back to the level's class, so the start outline is
        // drawn even when no path was found.
        var v = r.Vehicle ?? PlannerVehicle.For(l.Class);
        var start = v.FromFootprint(l.Start.Position.X, l.Start.Position.Z, Frame.PhiOfYaw(l.Start.Yaw));
        s.Add(new(Corners(v.Body(start)), 0x40FF40, false, 0.12));
        if (v.HasTrailer) s.Add(new(Corners(v.Trailer(start)), 0x40FF40, false, 0.12));
        if (r.Found)
        {
            double next = 0;
            foreach (var p in r.Poses)
            {
                // Thins the outlines to one per 2.5 m or more, keeping the last pose. With samples
                // at 0, 1, 2 and 3 m, those at 0 and 3 are drawn, and the next is due at 5.5.
                if (p.Distance < next && p != r.Poses[^1]) continue;
                next = p.Distance + 2.5;
                var st = new VehicleState(0, 0, Frame.PhiOfYaw(p.Yaw), Frame.PhiOfYaw(p.TrailerYaw));
                // Rebuild the body from the rear-axle pose the sample holds.
                st = st with { X = p.X, Y = p.Z };
                uint col = p.Direction > 0 ? 0x80C0FFu : 0xFF9090u;
                s.Add(new(Corners(v.Body(st)), col, false, 0.04));
                if (v.HasTrailer) s.Add(new(Corners(v.Trailer(st)), col, false, 0.04));
            }
            for (int i = 1; i < r.Poses.Count; i++)
            {
                var a = r.Poses[i - 1];
                var b = r.Poses[i];
                // A piece takes the direction of its end pose, so the colour changes with the
                // first piece after a reversal.
                s.Add(new([(a.X, a.Z), (b.X, b.Z)], b.Direction > 0 ? 0x2060FFu : 0xFF2020u, false, 0.12));
            }
        }
        return s;
    }

    private static (double, double)[] Corners(Obb b) => [b.Corner(0), b.Corner(1), b.Corner(2), b.Corner(3)];

    public static string Svg(LevelLayout l, PlanResult r)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        double gx = l.Ground.X / 2, gy = l.Ground.Y / 2;
        // Z grows up the page, as on a map.
        sb.Append(ci, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{-gx - 1} {-gy - 1} {2 * gx + 2} {2 * gy + 2}\" width=\"{(2 * gx + 2) * 12:0}\" height=\"{(2 * gy + 2) * 12:0}\">\n");
        sb.Append("<g transform=\"scale(1,-1)\">\n");
        foreach (var sh in Shapes(l, r))
        {
            string pts = string.Join(" ", sh.Points.Select(p => string.Create(ci, $"{p.x:0.###},{p.y:0.###}")));
            string col = "#" + sh.Rgb.ToString("X6", ci);
            if (sh.Fill) sb.Append(ci, $"<polygon points=\"{pts}\" fill=\"{col}\"/>\n");
            else if (sh.Points.Length == 2) sb.Append(ci, $"<polyline points=\"{pts}\" fill=\"none\" stroke=\"{col}\" stroke-width=\"{sh.Stroke}\"/>\n");
            else sb.Append(ci, $"<polygon points=\"{pts}\" fill=\"none\" stroke=\"{col}\" stroke-width=\"{sh.Stroke}\"/>\n");
        }
        // The group ends before the label, because its flip would mirror the letters.
        sb.Append("</g>\n");
        sb.Append(ci, $"<text x=\"{-gx}\" y=\"{-gy + 1.5}\" font-size=\"1.5\" fill=\"#FFFFFF\">{System.Security.SecurityElement.Escape(l.FileName + " " + l.Name)}</text>\n");
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    public static void Png(LevelLayout l, PlanResult r, string path)
    {
        double gx = l.Ground.X / 2 + 1, gy = l.Ground.Y / 2 + 1;
        // At most 12 pixels per metre, and less once the longer side would pass 1000 pixels. A 60
        // by 40 m ground is 62 by 42 with its margin and gives 744 by 504 pixels; a 198 m side
        // drops the scale to 5.
        double scale = Math.Min(12, 1000 / Math.Max(2 * gx, 2 * gy));
        int w = (int)Math.Ceiling(2 * gx * scale), h = (int)Math.Ceiling(2 * gy * scale);
        var px = new uint[w * h];
        Array.Fill(px, 0x202428u);
        (double, double) Map((double x, double y) p) => ((p.x + gx) * scale, (gy - p.y) * scale);
        foreach (var sh in Shapes(l, r))
        {
            var pts = sh.Points.Select(Map).ToArray();
            if (sh.Fill) FillConvex(px, w, h, pts, sh.Rgb);
            else
            {
                // Thin strokes are widened to one pixel: 0.04 m at scale 12 is 0.48 pixels, which
                // could otherwise fall between pixel centres and vanish.
                double half = Math.Max(sh.Stroke * scale, 1) / 2;
                // A two-point shape has one edge; wrapping round would draw it again backwards.
                int n = pts.Length == 2 ? 1 : pts.Length;
                for (int i = 0; i < n; i++) Line(px, w, h, pts[i], pts[(i + 1) % pts.Length], half, sh.Rgb);
            }
        }
        WritePng(path, px, w, h);
    }

    /// <summary>
    /// Builds a rectangle around the segment, lengthened by half a width at both ends so that the
    /// strokes of an outline meet without notches at its corners.
    /// </summary>
    private static void Line(uint[] px, int w, int h, (double x, double y) a, (double x, double y) b, double half, uint rgb)
    {
        double dx = b.x - a.x, dy = b.y - a.y, len = Math.Sqrt(dx * dx + dy * dy);
        // A segment without length has no direction, and the divisions below would yield NaN.
        if (len < 1e-9) return;
        double nx = -dy / len * half, ny = dx / len * half, ex = dx / len * half, ey = dy / len * half;
        FillConvex(px, w, h, [(a.x + nx - ex, a.y + ny - ey), (b.x + nx + ex, b.y + ny + ey), (b.x - nx + ex, b.y - ny + ey), (a.x - nx - ex, a.y - ny - ey)], rgb);
    }

    /// <summary>
    /// Fills row by row between the leftmost and rightmost edge crossing. Only those two are kept,
    /// so a concave shape would have its hollows filled too.
    /// </summary>
    private static void FillConvex(uint[] px, int w, int h, (double x, double y)[] pts, uint rgb)
    {
        double minY = pts.Min(p => p.y), maxY = pts.Max(p => p.y);
        for (int y = Math.Max(0, (int)Math.Floor(minY)); y <= Math.Min(h - 1, (int)Math.Ceiling(maxY)); y++)
        {
            double cy = y + 0.5, x0 = double.MaxValue, x1 = double.MinValue;
            for (int i = 0; i < pts.Length; i++)
            {
                var p = pts[i];
                var q = pts[(i + 1) % pts.Length];
                // Half-open test: a corner exactly on the scan line belongs to one side only, and
                // a horizontal edge never passes, which keeps the division below from dividing by
                // zero.
                if ((p.y <= cy && q.y > cy) || (q.y <= cy && p.y > cy))
                {
                    double x = p.x + (cy - p.y) / (q.y - p.y) * (q.x - p.x);
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                }
            }
            // The starting values are still in place when no edge crosses this row.
            if (x0 > x1) continue;
            // Rounding selects pixels whose centres lie inside: a span from 2.3 to 5.6 fills 2 to
            // 5. The clamps keep shapes beyond the picture out of the buffer.
            for (int x = Math.Max(0, (int)Math.Round(x0)); x < Math.Min(w, (int)Math.Round(x1)); x++) px[y * w + x] = rgb;
        }
    }

    private static void WritePng(string path, uint[] px, int w, int h)
    {
        var raw = new MemoryStream();
        // The block must end before raw is read, since disposing the compressor writes its last
        // data and checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Byte 0 of a row is the PNG filter type and stays 0, meaning unfiltered; the pixels
            // follow as RGB triples.
            var row = new byte[1 + 3 * w];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    uint c = px[y * w + x];
                    row[1 + 3 * x] = (byte)(c >> 16);
                    row[2 + 3 * x] = (byte)(c >> 8);
                    row[3 + 3 * x] = (byte)c;
                }
                z.Write(row);
            }
        }
        using var f = File.Create(path);
        f.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        // Eight bits per sample and colour type 2, which is RGB without alpha, matching the three
        // bytes per pixel above. The remaining zeros select the standard compression and
        // filtering, without interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", raw.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, hence the span starting at 4. The type must be four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in head.AsSpan(4)) crc = Crc(crc, b);
        foreach (var b in data) crc = Crc(crc, b);
        var tail = new byte[4];
        BigEndian(tail, 0, ~crc);
        s.Write(tail);
    }

    /// <summary>
    /// Feeds one byte into the CRC-32 that PNG uses, lowest bit first. The caller starts from all
    /// ones and inverts the final value.
    /// </summary>
    private static uint Crc(uint crc, byte b)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        return crc;
    }
}
