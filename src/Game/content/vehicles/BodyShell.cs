/// <summary>
/// A vehicle body as a flat-shaded loft: cross-sections along the length (z), each a bevelled octagon or a
/// trapezoid, joined face to face and capped at both ends. Hoods, windscreens, roofs and tails come from
/// how the stations rise and fall, which is all a low-poly body needs.
/// </summary>
internal sealed class BodyShell
{
    /// <summary>One cross-section: bottom and top height, half-widths at bottom and top, bevel of the corners.</summary>
    public readonly record struct Station(float Z, float Bottom, float Top, float HalfWidth, float TopHalfWidth, float Bevel = 0.08f);

    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    /// <summary>Lofts through the stations (front to back or back to front, at least two).</summary>
    public BodyShell Loft(IReadOnlyList<Station> stations, Color color, Vector3 offset = default)
    {
        var rings = stations.Select(s => Ring(s).Select(p => p + offset).ToArray()).ToArray();
        for (int i = 0; i + 1 < rings.Length; i++)
        {
            var a = rings[i];
            var b = rings[i + 1];
            var axis = new Vector3(0f, (stations[i].Bottom + stations[i].Top) / 2f, (stations[i].Z + stations[i + 1].Z) / 2f) + offset;
            for (int k = 0; k < a.Length; k++)
            {
                int k1 = (k + 1) % a.Length;
                Quad(a[k], a[k1], b[k1], b[k], axis, color);
            }
        }
        Cap(rings[0], color, stations[0].Z < stations[^1].Z ? -1f : 1f);
        Cap(rings[^1], color, stations[0].Z < stations[^1].Z ? 1f : -1f);
        return this;
    }

    private static Vector3[] Ring(Station s)
    {
        float c = MathF.Min(s.Bevel, MathF.Min(s.TopHalfWidth, (s.Top - s.Bottom) / 2f));
        float hb = s.HalfWidth, ht = s.TopHalfWidth;
        // Counter-clockwise seen from the front: bottom edge, right side, top edge, left side.
        return
        [
            new(-hb + c, s.Bottom, s.Z), new(hb - c, s.Bottom, s.Z),
            new(hb, s.Bottom + c, s.Z), new(ht, s.Top - c, s.Z),
            new(ht - c, s.Top, s.Z), new(-ht + c, s.Top, s.Z),
            new(-ht, s.Top - c, s.Z), new(-hb, s.Bottom + c, s.Z),
        ];
    }

    private void Cap(Vector3[] ring, Color color, float facing)
    {
        var centre = Vector3.Zero;
        foreach (var p in ring) centre += p;
        centre /= ring.Length;
        var outward = new Vector3(0f, 0f, facing);
        for (int k = 0; k < ring.Length; k++) Tri(centre, ring[k], ring[(k + 1) % ring.Length], outward, color);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 axis, Color color)
    {
        var centre = (a + b + c + d) / 4f;
        var outward = centre - axis;
        outward.Z *= 0.2f; // sides face mostly sideways or up
        Tri(a, b, c, outward, color);
        Tri(a, c, d, outward, color);
    }

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        var n = Mesh.FaceNormal(a, b, c);
        if (n == Vector3.Zero) return; // collapsed edge of a wedge-shaped station
        if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Colors = _c.ToArray(),
            Uv = new Vector2[_v.Count],
            Triangles = _t.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }
}
