using System.Numerics;

namespace Engine;

public enum Axis { X, Y, Z }

/// <summary>
/// Builds low-poly meshes in code from placed primitives, each with a vertex colour, and merges them
/// into one mesh. Every primitive is centred on its placement (<c>center</c>, then <c>euler</c> degrees
/// in the engine's Z, X, Y order) inside the current group transform (<see cref="PushTransform"/>).
/// Faces are flat-shaded unless a primitive says otherwise, and always wound outward.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    private readonly Stack<Matrix4x4> _groups = new();
    private Matrix4x4 _group = Matrix4x4.Identity;
    private Matrix4x4 _xf = Matrix4x4.Identity;
    private Matrix4x4 _nxf = Matrix4x4.Identity;

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;

    /// <summary>Places the following primitives inside <paramref name="transform"/> (nested in the current group).</summary>
    public MeshBuilder PushTransform(Matrix4x4 transform)
    {
        _groups.Push(_group);
        _group = transform * _group;
        return this;
    }

    public MeshBuilder PushTransform(Vector3 position, Vector3 euler = default, float scale = 1f) =>
        PushTransform(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder PopTransform()
    {
        if (_groups.Count == 0) throw new InvalidOperationException("PopTransform without PushTransform");
        _group = _groups.Pop();
        return this;
    }

    private void Place(Vector3 center, Vector3 euler) => Place(Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(center));

    private void Place(Matrix4x4 local)
    {
        _xf = local * _group;
        Matrix4x4.Invert(_xf, out var inv);
        _nxf = Matrix4x4.Transpose(inv);
    }

    private int V(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _pos.Add(Vector3.Transform(p, _xf));
        _nrm.Add(Mathf.SafeNormalize(Vector3.TransformNormal(n, _nxf)));
        _uv.Add(uv);
        _col.Add(c);
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle facing <paramref name="outward"/> (local direction), fixing the order if needed.</summary>
    private void Tri(int a, int b, int c, Vector3 outward)
    {
        var want = Vector3.TransformNormal(outward, _nxf);
        var ab = _pos[b] - _pos[a]; var ac = _pos[c] - _pos[a];
        var got = Vector3.Cross(ac, ab);
        // Degenerate (collapsed at a pole or an apex): nothing to draw, and no trustworthy facing.
        float scale = MathF.Max(ab.LengthSquared(), ac.LengthSquared());
        if (got.LengthSquared() <= 1e-10f * scale * scale) return;
        if (Vector3.Dot(got, want) < 0f) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    private void FlatTri(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color c, Vector2 uv0 = default, Vector2 uv1 = default, Vector2 uv2 = default)
    {
        var n = Mathf.SafeNormalize(Vector3.Cross(p2 - p0, p1 - p0));
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        Tri(V(p0, n, uv0, c), V(p1, n, uv1, c), V(p2, n, uv2, c), n);
    }

    /// <summary>A flat quad p0-p1-p2-p3 (a loop around its edge) facing <paramref name="outward"/>.</summary>
    private void FlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color c,
        Vector2 uv0 = default, Vector2 uv1 = default, Vector2 uv2 = default, Vector2 uv3 = default)
    {
        var n = Mathf.SafeNormalize(Vector3.Cross(p2 - p0, p1 - p0) + Vector3.Cross(p3 - p0, p2 - p0));
        if (n == Vector3.Zero) return;
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        int a = V(p0, n, uv0, c), b = V(p1, n, uv1, c), d = V(p2, n, uv2, c), e = V(p3, n, uv3, c);
        Tri(a, b, d, n);
        Tri(a, d, e, n);
    }

    // ---- primitives ----

    /// <summary>A box of <paramref name="size"/>; each face maps the whole texture.</summary>
    public MeshBuilder Box(Vector3 size, Color color, Vector3 center = default, Vector3 euler = default)
    {
        Place(center, euler);
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Unit(axis) * s;
                var (u, v) = FaceAxes(axis);
                var c = n * h[axis];
                var du = u * h[Index(u)]; var dv = v * h[Index(v)];
                FlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, color,
                    new(0, 0), new(1, 0), new(1, 1), new(0, 1));
            }
        }
        return this;
    }

    /// <summary>A box with every edge and corner cut at <paramref name="bevel"/>: the low-poly staple for bodies and kerbs.</summary>
    public MeshBuilder BevelledBox(Vector3 size, float bevel, Color color, Vector3 center = default, Vector3 euler = default)
    {
        float maxBevel = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f * 0.999f;
        bevel = Mathf.Clamp(bevel, 0f, maxBevel);
        if (bevel <= 1e-5f) return Box(size, color, center, euler);
        Place(center, euler);
        var h = size * 0.5f;
        var hi = h - new Vector3(bevel);

        // Point on face (axis, sign) at the corner given by the signs of the other two axes.
        Vector3 P(int axis, int sign, int sj, int sk)
        {
            int j = (axis + 1) % 3, k = (axis + 2) % 3;
            var p = Vector3.Zero;
            p[axis] = sign * h[axis];
            p[j] = sj * hi[j];
            p[k] = sk * hi[k];
            return p;
        }
        int[] signs = { -1, 1 };
        // Faces.
        for (int axis = 0; axis < 3; axis++)
            foreach (int s in signs)
            {
                var n = Unit(axis) * s;
                FlatQuad(P(axis, s, -1, -1), P(axis, s, 1, -1), P(axis, s, 1, 1), P(axis, s, -1, 1), n, color,
                    new(0, 0), new(1, 0), new(1, 1), new(0, 1));
            }
        // Edges: between the faces of axes a and b, running along the third axis.
        for (int a = 0; a < 3; a++)
        {
            int b = (a + 1) % 3;
            foreach (int sa in signs)
                foreach (int sb in signs)
                {
                    // On face a, axis b is its first other axis (j) and c its second (k).
                    var a0 = P(a, sa, sb, -1); var a1 = P(a, sa, sb, 1);
                    // On face b, its j is c and its k is a.
                    var b0 = P(b, sb, -1, sa); var b1 = P(b, sb, 1, sa);
                    var n = Vector3.Normalize(Unit(a) * sa + Unit(b) * sb);
                    FlatQuad(a0, a1, b1, b0, n, color);
                }
        }
        // Corners.
        foreach (int sx in signs)
            foreach (int sy in signs)
                foreach (int sz in signs)
                {
                    var px = P(0, sx, sy, sz);   // face X: j = Y, k = Z
                    var py = P(1, sy, sz, sx);   // face Y: j = Z, k = X
                    var pz = P(2, sz, sx, sy);   // face Z: j = X, k = Y
                    FlatTri(px, py, pz, Vector3.Normalize(new Vector3(sx, sy, sz)), color);
                }
        return this;
    }

    /// <summary>A cylinder of <paramref name="height"/> along <paramref name="axis"/>, centred; smooth sides unless <paramref name="smooth"/> is false.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments, Color color, Axis axis = Axis.Y,
        Vector3 center = default, Vector3 euler = default, bool smooth = true, bool caps = true) =>
        Cone(radius, radius, height, segments, color, axis, center, euler, smooth, caps);

    /// <summary>A truncated cone (top radius may be 0) of <paramref name="height"/> along <paramref name="axis"/>, centred.</summary>
    public MeshBuilder Cone(float bottomRadius, float topRadius, float height, int segments, Color color, Axis axis = Axis.Y,
        Vector3 center = default, Vector3 euler = default, bool smooth = true, bool caps = true)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments");
        var axisTurn = axis switch
        {
            Axis.X => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),  // local +Y becomes +X
            Axis.Z => Matrix4x4.CreateRotationX(MathF.PI / 2f),   // local +Y becomes +Z
            _ => Matrix4x4.Identity,
        };
        Place(axisTurn * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(center));
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // Side normal leans by the slope of the cone.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        Vector3 Ring(int i, float r, float y)
        {
            float a = i * 2f * MathF.PI / segments;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        Vector3 SideNormal(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a)));
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            float a0 = i * 2f * MathF.PI / segments, a1 = (i + 1) * 2f * MathF.PI / segments;
            var b0 = Ring(i, bottomRadius, y0); var b1 = Ring(j, bottomRadius, y0);
            var t0 = Ring(i, topRadius, y1); var t1 = Ring(j, topRadius, y1);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            var mid = SideNormal((a0 + a1) * 0.5f);
            if (smooth)
            {
                var n0 = SideNormal(a0); var n1 = SideNormal(a1);
                int vb0 = V(b0, n0, new(u0, 0), color), vb1 = V(b1, n1, new(u1, 0), color);
                int vt0 = V(t0, n0, new(u0, 1), color), vt1 = V(t1, n1, new(u1, 1), color);
                Tri(vb0, vb1, vt1, mid);
                if (topRadius > 0f) Tri(vb0, vt1, vt0, mid);
            }
            else if (topRadius > 0f) FlatQuad(b0, b1, t1, t0, mid, color, new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1));
            else FlatTri(b0, b1, t0, mid, color, new(u0, 0), new(u1, 0), new(u0, 1));
        }
        if (caps)
        {
            Cap(bottomRadius, y0, -1);
            if (topRadius > 0f) Cap(topRadius, y1, 1);
        }
        return this;

        void Cap(float r, float y, int side)
        {
            var n = new Vector3(0, side, 0);
            int c = V(new Vector3(0, y, 0), n, new(0.5f, 0.5f), color);
            int first = _pos.Count;
            for (int i = 0; i < segments; i++)
            {
                var p = Ring(i, r, y);
                V(p, n, new(0.5f + p.X / (2 * r), 0.5f + p.Z / (2 * r)), color);
            }
            for (int i = 0; i < segments; i++) Tri(c, first + i, first + (i + 1) % segments, n);
        }
    }

    /// <summary>A flat rectangle facing up (+Y), split into <paramref name="divisionsX"/> × <paramref name="divisionsZ"/> cells (for waves and fog).</summary>
    public MeshBuilder Plane(float width, float depth, int divisionsX, int divisionsZ, Color color,
        Vector3 center = default, Vector3 euler = default, Vector2? uvScale = null)
    {
        if (divisionsX < 1 || divisionsZ < 1) throw new ArgumentOutOfRangeException(nameof(divisionsX), "A plane needs at least one cell each way");
        Place(center, euler);
        var scale = uvScale ?? Vector2.One;
        int first = _pos.Count;
        for (int z = 0; z <= divisionsZ; z++)
            for (int x = 0; x <= divisionsX; x++)
            {
                float fx = (float)x / divisionsX, fz = (float)z / divisionsZ;
                V(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx, fz) * scale, color);
            }
        int row = divisionsX + 1;
        for (int z = 0; z < divisionsZ; z++)
            for (int x = 0; x < divisionsX; x++)
            {
                int a = first + z * row + x, b = a + 1, c = a + row, d = c + 1;
                Tri(a, b, d, Vector3.UnitY);
                Tri(a, d, c, Vector3.UnitY);
            }
        return this;
    }

    /// <summary>A ramp: full height at the back (-Z), sloping down to the front (+Z) edge.</summary>
    public MeshBuilder Wedge(Vector3 size, Color color, Vector3 center = default, Vector3 euler = default)
    {
        Place(center, euler);
        var h = size * 0.5f;
        var bl = new Vector3(-h.X, -h.Y, -h.Z); var br = new Vector3(h.X, -h.Y, -h.Z);
        var fl = new Vector3(-h.X, -h.Y, h.Z); var fr = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, -h.Z); var tr = new Vector3(h.X, h.Y, -h.Z);
        FlatQuad(bl, br, fr, fl, -Vector3.UnitY, color, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        FlatQuad(bl, br, tr, tl, -Vector3.UnitZ, color, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        FlatQuad(tl, tr, fr, fl, Vector3.Normalize(new Vector3(0, size.Z, size.Y)), color, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        FlatTri(bl, fl, tl, -Vector3.UnitX, color, new(0, 0), new(1, 0), new(0, 1));
        FlatTri(br, fr, tr, Vector3.UnitX, color, new(0, 0), new(1, 0), new(0, 1));
        return this;
    }

    /// <summary>A smooth latitude-longitude sphere.</summary>
    public MeshBuilder Sphere(float radius, int segments, int rings, Color color, Vector3 center = default, Vector3 euler = default)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments and 2 rings");
        Place(center, euler);
        int first = _pos.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Exact poles, so the collapsed triangles there are recognised and left out.
            float sinPhi = r == 0 || r == rings ? 0f : MathF.Sin(phi), cosPhi = r == 0 ? 1f : r == rings ? -1f : MathF.Cos(phi);
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(sinPhi * MathF.Cos(theta), cosPhi, sinPhi * MathF.Sin(theta));
                V(n * radius, n, new((float)s / segments, 1f - (float)r / rings), color);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, b = a + 1, c = a + row, d = c + 1;
                float phi = MathF.PI * (r + 0.5f) / rings, theta = 2f * MathF.PI * (s + 0.5f) / segments;
                var outward = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Tri(a, b, d, outward);
                Tri(a, d, c, outward);
            }
        return this;
    }

    /// <summary>A faceted ball (subdivided icosahedron, flat-shaded): tree crowns, bushes, rocks.</summary>
    public MeshBuilder Icosphere(float radius, int subdivisions, Color color, Vector3 center = default, Vector3 euler = default, Vector3? scale = null)
    {
        subdivisions = Math.Clamp(subdivisions, 0, 3);
        Place(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(center));
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (cache.TryGetValue(key, out int m)) return m;
                v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                return cache[key] = v.Count - 1;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        foreach (var (a, b, c) in faces)
            FlatTri(v[a] * radius, v[b] * radius, v[c] * radius, Vector3.Normalize(v[a] + v[b] + v[c]), color);
        return this;
    }

    /// <summary>Adds another mesh's triangles (all sub-meshes) placed by <paramref name="transform"/>; colours are kept or tinted.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        Place(transform);
        int first = _pos.Count;
        var colors = mesh.Colors; var normals = mesh.Normals; var uvs = mesh.Uv;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = colors.Length > i ? colors[i] : Color.White;
            if (tint is Color t) c *= t;
            V(mesh.Vertices[i], normals.Length > i ? normals[i] : Vector3.UnitY, uvs.Length > i ? uvs[i] : Vector2.Zero, c);
        }
        bool mirrored = _xf.GetDeterminant() < 0f;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // A mirroring placement turns faces inside out unless the order flips with it.
                if (mirrored) { _idx.Add(first + tris[i]); _idx.Add(first + tris[i + 2]); _idx.Add(first + tris[i + 1]); }
                else { _idx.Add(first + tris[i]); _idx.Add(first + tris[i + 1]); _idx.Add(first + tris[i + 2]); }
            }
        }
        return this;
    }

    public MeshBuilder Append(MeshBuilder other, Matrix4x4 transform) => Append(other.ToMesh("part"), transform);

    /// <summary>Joins meshes into one, each placed by its transform.</summary>
    public static Mesh Merge(string name, params (Mesh Mesh, Matrix4x4 Transform)[] parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, xf) in parts) b.Append(mesh, xf);
        return b.ToMesh(name);
    }

    /// <summary>The mesh built so far (the builder can go on and build more).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name)
        {
            Vertices = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Uv = _uv.ToArray(),
            Colors = _col.ToArray(),
            Triangles = _idx.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _uv.Clear(); _col.Clear(); _idx.Clear();
    }

    private static Vector3 Unit(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    private static int Index(Vector3 unit) => unit.X != 0 ? 0 : unit.Y != 0 ? 1 : 2;
    private static (Vector3 U, Vector3 V) FaceAxes(int axis) => axis switch
    {
        0 => (Vector3.UnitZ, Vector3.UnitY),
        1 => (Vector3.UnitX, Vector3.UnitZ),
        _ => (Vector3.UnitX, Vector3.UnitY),
    };
}
