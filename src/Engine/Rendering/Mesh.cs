using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry built in code: positions, normals, texture coordinates, vertex colours and one or
/// more index lists (sub-meshes, one material each).
/// <para>
/// Winding: a front face lists its corners counter-clockwise as seen from outside, the same rule as
/// the screen. Because the world is left-handed, the plain cross product (b - a) × (c - a) of such a
/// triangle points into the surface; <see cref="FaceNormal"/> gives the outward normal.
/// </para>
/// <para>
/// Arrays are owned by the mesh. Assigning one counts as a change; after editing an array in place call
/// <see cref="MarkModified"/> so the GPU copy is refreshed.
/// </para>
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one GPU draw can address (16-bit indices).</summary>
    public const int MaxVerticesPerDraw = 65535;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }

    /// <summary>Increases with every change; the renderer re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Keeps the GPU copy of the renderer that uploaded it (backend use).</summary>
    internal object? GpuHandle;

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); MarkModified(); } }
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); MarkModified(); } }

    /// <summary>All triangles of every sub-mesh; assigning makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return _subMeshes[0];
            return _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? Array.Empty<int>());
            MarkModified();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh");
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            MarkModified();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = triangles ?? Array.Empty<int>();
        MarkModified();
    }

    public Bounds Bounds { get => _bounds; set { _bounds = value; Version++; } }

    public void MarkModified() => Version++;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        MarkModified();
    }

    /// <summary>Outward normal of a front face (corners counter-clockwise seen from outside).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Mathf.SafeNormalize(Vector3.Cross(c - a, b - a));

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; Version++; return; }
        var min = _vertices[0]; var max = min;
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the faces that share each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var area = Vector3.Cross(_vertices[c] - _vertices[a], _vertices[b] - _vertices[a]);
                n[a] += area; n[b] += area; n[c] += area;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathf.SafeNormalize(n[i]);
        _normals = n;
        MarkModified();
    }

    /// <summary>Throws with a clear message when index lists or attribute arrays don't fit the vertices.</summary>
    public void Validate()
    {
        int count = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != count) throw new InvalidOperationException($"Mesh '{Name}': {_normals.Length} normals for {count} vertices");
        if (_uv.Length != 0 && _uv.Length != count) throw new InvalidOperationException($"Mesh '{Name}': {_uv.Length} texture coordinates for {count} vertices");
        if (_colors.Length != 0 && _colors.Length != count) throw new InvalidOperationException($"Mesh '{Name}': {_colors.Length} colours for {count} vertices");
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            var tris = _subMeshes[s];
            if (tris.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{Name}': sub-mesh {s} has {tris.Length} indices, not a multiple of 3");
            foreach (var i in tris)
                if ((uint)i >= (uint)count) throw new InvalidOperationException($"Mesh '{Name}': index {i} out of range for {count} vertices");
        }
    }

    /// <summary>
    /// Splits one sub-mesh into pieces of at most <paramref name="maxVertices"/> vertices each, so that
    /// 16-bit indices can address them. Each piece lists the source vertices it uses and its triangles
    /// indexed into that list.
    /// </summary>
    public List<MeshPiece> SplitForDraw(int subMesh, int maxVertices = MaxVerticesPerDraw)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var tris = _subMeshes[subMesh];
        var pieces = new List<MeshPiece>();
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var local = new List<int>();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(tris[i + k])) fresh++;
            if (verts.Count + fresh > maxVertices)
            {
                pieces.Add(new MeshPiece(verts.ToArray(), local.ToArray()));
                map.Clear(); verts.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = tris[i + k];
                if (!map.TryGetValue(src, out int li))
                {
                    li = verts.Count;
                    map[src] = li;
                    verts.Add(src);
                }
                local.Add(li);
            }
        }
        if (local.Count > 0) pieces.Add(new MeshPiece(verts.ToArray(), local.ToArray()));
        return pieces;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {_subMeshes.Sum(s => s.Length) / 3} triangles)";
}

/// <summary>A part of a mesh small enough for one draw: source vertex indices and local triangles.</summary>
public sealed record MeshPiece(int[] SourceVertices, int[] Triangles);
