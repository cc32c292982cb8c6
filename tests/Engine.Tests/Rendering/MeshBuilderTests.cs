/*
 * Checks the geometry that MeshBuilder produces and the upkeep of Mesh: bounds, normals,
 * splitting, validation and version counting. BuildSolid makes one mesh for a name in Solids, and
 * two theories run over that list, one testing that faces point outward and the other that the
 * surface has no gaps. The remaining tests build a small mesh with counts or positions that can be
 * worked out by hand. AssertNear is also used by the camera tests.
 */
namespace Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// An off-origin centre and a turn about three axes, used for all the solids, so a builder that
    /// ignored placement in its normals or winding would be caught.
    /// </summary>
    private static readonly Vector3 Center = new(1f, 2f, -3f);
    private static readonly Vector3 Euler = new(20f, 35f, -10f);

    /// <summary>
    /// These names must match the cases in BuildSolid; a name without a case adds nothing to the
    /// builder.
    /// </summary>
    public static TheoryData<string> Solids => new() { "box", "bevelled", "cylinderX", "cylinderY", "cylinderZ", "cone", "frustumFlat", "wedge", "sphere", "icosphere" };

    private static Mesh BuildSolid(string kind)
    {
        var b = new MeshBuilder();
        var c = Color.Red;
        switch (kind)
        {
            case "box": b.Box(new Vector3(2f, 1f, 3f), c, Center, Euler); break;
            case "bevelled": b.BevelledBox(new Vector3(2f, 1f, 3f), 0.2f, c, Center, Euler); break;
            case "cylinderX": b.Cylinder(0.5f, 2f, 12, c, Axis.X, Center, Euler); break;
            case "cylinderY": b.Cylinder(0.5f, 2f, 12, c, Axis.Y, Center, Euler); break;
            case "cylinderZ": b.Cylinder(0.5f, 2f, 12, c, Axis.Z, Center, Euler); break;
            // A second radius of 0 closes the cone to a point. The frustum below keeps 0.3 there
            // and turns smoothing off, which covers flat sides.
            case "cone": b.Cone(0.6f, 0f, 1.5f, 10, c, Axis.Y, Center, Euler); break;
            case "frustumFlat": b.Cone(0.6f, 0.3f, 1.5f, 7, c, Axis.Z, Center, Euler, smooth: false); break;
            case "wedge": b.Wedge(new Vector3(2f, 1f, 3f), c, Center, Euler); break;
            case "sphere": b.Sphere(1f, 12, 8, c, Center, Euler); break;
            case "icosphere": b.Icosphere(1f, 1, c, Center, Euler); break;
        }
        return b.ToMesh(kind);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_face_of_a_solid_points_away_from_its_centre(string kind)
    {
        var m = BuildSolid(kind);
        var v = m.Vertices;
        var t = m.Triangles;
        // 12 indices are 4 triangles, the fewest that can enclose a volume.
        Assert.True(t.Length >= 12);
        // The mean of the corners lies inside any convex solid.
        var inside = v.Distinct().Aggregate(Vector3.Zero, (acc, p) => acc + p) / v.Distinct().Count();
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // In a convex solid the way from an inner point to a face's centroid leaves through
            // that face, so an outward normal has a positive dot product with it.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centroid - inside) > 0f, $"{kind}: triangle {i / 3} faces inward");
            // Only the sign is tested, because a smooth vertex normal leans away from the normal
            // of its flat triangle.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(n, m.Normals[t[i + k]]) > 0f, $"{kind}: vertex normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_and_consistently_wound(string kind)
    {
        // In a closed surface with one winding, every edge a→b is met by exactly one b→a.
        var m = BuildSolid(kind);
        var v = m.Vertices;
        var t = m.Triangles;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Faces may hold their own copies of a corner, with small rounding differences. Rounding
        // to a thousandth lets those copies count as one point in the edge table.
        static Vector3 Q(Vector3 p) => new(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3));
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                // The remainder closes the triangle, giving the edges 0→1, 1→2 and 2→0.
                var a = Q(v[t[i + k]]); var b = Q(v[t[i + (k + 1) % 3]]);
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        foreach (var ((a, b), count) in edges)
        {
            // A count of 2 means that two triangles run along the edge in the same direction, so
            // one is wound the wrong way. A missing opposite edge means a hole.
            Assert.Equal(1, count);
            Assert.True(edges.GetValueOrDefault((b, a)) == 1, $"{kind}: edge {a}->{b} has no opposite edge");
        }
    }

    [Fact]
    public void Subdivided_plane_faces_up_and_has_the_asked_cells()
    {
        var m = new MeshBuilder().Plane(10f, 6f, 5, 3, Color.White).ToMesh();
        // 5 x 3 cells need 6 x 4 = 24 grid points, and 15 cells of two triangles make 90 indices.
        Assert.Equal(6 * 4, m.VertexCount);
        Assert.Equal(5 * 3 * 2 * 3, m.Triangles.Length);
        for (int i = 0; i < m.Triangles.Length; i += 3)
            Assert.True(Mesh.FaceNormal(m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]).Y > 0.99f);
        Assert.Equal(new Vector3(-5f, 0f, -3f), m.Bounds.Min);
        Assert.Equal(new Vector3(5f, 0f, 3f), m.Bounds.Max);
    }

    [Fact]
    public void Bounds_follow_the_placement()
    {
        var m = new MeshBuilder().Box(new Vector3(2f, 3f, 4f), Color.White, new Vector3(1f, 2f, 3f)).ToMesh();
        // Half the size is (1, 1.5, 2), which is taken from and added to the centre (1, 2, 3).
        AssertNear(new Vector3(0f, 0.5f, 1f), m.Bounds.Min);
        AssertNear(new Vector3(2f, 3.5f, 5f), m.Bounds.Max);
        var turned = new MeshBuilder().Box(new Vector3(2f, 3f, 4f), Color.White, Vector3.Zero, new Vector3(0f, 90f, 0f)).ToMesh();
        // A quarter turn about Y swaps the X and Z extents, so 2 x 3 x 4 becomes 4 x 3 x 2, apart
        // from rounding in the rotation.
        AssertNear(new Vector3(4f, 3f, 2f), turned.Bounds.Size);
    }

    [Fact]
    public void Merge_keeps_colours_and_offsets_indices_of_later_parts()
    {
        var a = new MeshBuilder().Box(Vector3.One, Color.Red).ToMesh();
        var b = new MeshBuilder().Wedge(Vector3.One, Color.Blue).ToMesh();
        var merged = MeshBuilder.Merge("both", (a, Matrix4x4.Identity), (b, Matrix4x4.CreateTranslation(10f, 0f, 0f)));

        Assert.Equal(a.VertexCount + b.VertexCount, merged.VertexCount);
        Assert.Equal(a.Triangles.Length + b.Triangles.Length, merged.Triangles.Length);
        Assert.All(merged.Colors.Take(a.VertexCount), c => Assert.Equal(Color.Red, c));
        Assert.All(merged.Colors.Skip(a.VertexCount), c => Assert.Equal(Color.Blue, c));
        // The second part's vertices follow the first's, so its indices must be raised by
        // a.VertexCount or they would point into the red box.
        for (int i = 0; i < b.Triangles.Length; i++)
            Assert.Equal(b.Triangles[i] + a.VertexCount, merged.Triangles[a.Triangles.Length + i]);
        AssertNear(b.Vertices[0] + new Vector3(10f, 0f, 0f), merged.Vertices[a.VertexCount]);
        Assert.True(merged.Bounds.Max.X > 10f);
    }

    [Fact]
    public void Mirrored_append_keeps_faces_outward()
    {
        var box = new MeshBuilder().Box(Vector3.One, Color.White).ToMesh();
        // A negative scale on one axis reverses the winding, so Append has to turn the triangles
        // round for the faces to stay outward.
        var m = new MeshBuilder().Append(box, Matrix4x4.CreateScale(-1f, 1f, 1f)).ToMesh();
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // The box is centred on the origin, so a face's centroid is itself the outward
            // direction.
            Assert.True(Vector3.Dot(n, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) > 0f);
        }
    }

    [Fact]
    public void Recalculated_normals_match_the_winding()
    {
        var m = new MeshBuilder().Icosphere(2f, 0, Color.White).ToMesh();
        // Copied first, so that the comparison still has the old values if the normals are
        // rewritten in place. The 0.999 below allows a difference of about 2.5 degrees.
        var built = m.Normals.ToArray();
        m.RecalculateNormals();
        for (int i = 0; i < built.Length; i++) Assert.True(Vector3.Dot(built[i], m.Normals[i]) > 0.999f);
    }

    [Fact]
    public void A_mesh_too_big_for_16_bit_indices_splits_into_pieces_that_fit()
    {
        // 301 x 241 grid points make 72,541 vertices, more than the 65,536 that a 16-bit index can
        // tell apart.
        var m = new MeshBuilder().Plane(100f, 100f, 300, 240, Color.White).ToMesh();
        Assert.True(m.VertexCount > Mesh.MaxVerticesPerDraw);
        var pieces = m.SplitForDraw(0);
        Assert.True(pieces.Count >= 2);
        Assert.Equal(m.Triangles.Length, pieces.Sum(p => p.Triangles.Length));
        // Runs on across the pieces, so they must hold the triangles in their first order with
        // none lost or repeated. SourceVertices leads from a piece's local index back to the
        // mesh's own.
        int at = 0;
        foreach (var p in pieces)
        {
            Assert.True(p.SourceVertices.Length <= Mesh.MaxVerticesPerDraw);
            foreach (var local in p.Triangles) Assert.Equal(m.Triangles[at++], p.SourceVertices[local]);
        }
    }

    [Fact]
    public void Validate_names_the_fault()
    {
        // Three vertices allow indices 0 to 2, so 5 is the one that the message has to name.
        var m = new Mesh("broken") { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 5 } };
        var e = Assert.Throws<InvalidOperationException>(m.Validate);
        Assert.Contains("index 5", e.Message);
    }

    [Fact]
    public void Changes_raise_the_version()
    {
        var m = new MeshBuilder().Box(Vector3.One, Color.White).ToMesh();
        int v0 = m.Version;
        // Writing one array element does not go through the property's setter, so MarkModified has
        // to announce it. Assigning a whole array, as with Colors below, raises the version by
        // itself.
        m.Vertices[0] = Vector3.Zero;
        m.MarkModified();
        Assert.True(m.Version > v0);
        int v1 = m.Version;
        m.Colors = new Color[m.VertexCount];
        Assert.True(m.Version > v1);
    }

    /// <summary>
    /// Compares the straight-line distance, not the separate components, and a NaN fails because
    /// the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
