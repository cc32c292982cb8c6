/*
 * Turns a matrix into clip space into six inward-facing planes and tests boxes and spheres against
 * them. ExtractPlanes must run for the current camera before either test, as both read the shared
 * _planes. A volume is rejected only when it lies wholly behind one plane, so one just outside a
 * frustum corner can still pass.
 */
using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>The camera's frustum planes and the box and sphere tests against them.</summary>
public sealed unsafe partial class WorldRenderer
{
    private readonly Vector4[] _planes = new Vector4[6];

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // Row-vector clip = p × M: plane coefficients come from the columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
        // Unit normals turn plane distances into real lengths, which SphereInFrustum needs to
        // compare them with a radius.
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 0f) _planes[i] /= len;
        }
    }

    private bool InFrustum(in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            // The box's reach along the normal: extents (1, 2, 3) against normal (0, 1, 0) give 2.
            float r = Vector3.Dot(Vector3.Abs(n), b.Extents);
            if (Vector3.Dot(n, b.Center) + p.W + r < 0f) return false;
        }
        return true;
    }

    private bool SphereInFrustum(Vector3 c, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }
}
