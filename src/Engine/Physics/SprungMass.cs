using System.Numerics;

namespace Engine;

/// <summary>How a body's weight rests on its wheels: the mass each wheel's spring is preloaded with.</summary>
internal static class SprungMass
{
    /// <summary>
    /// Splits <paramref name="mass"/> over wheels mounted at <paramref name="mounts"/> (body frame, from the centre
    /// of mass; height is ignored) so that together they carry all of it and balance it about the centre of mass:
    /// the smallest-norm solution of Σ mᵢ = M, Σ mᵢ xᵢ = 0, Σ mᵢ zᵢ = 0. A wheel the solution would make pull the
    /// body down carries nothing and the others are scaled back up to the whole mass.
    /// </summary>
    /// <remarks>Nothing but the arguments goes in: the same mounts give the same bits, for replays.</remarks>
    public static void Split(float mass, ReadOnlySpan<Vector3> mounts, Span<float> masses)
    {
        if (masses.Length != mounts.Length) throw new ArgumentException("one mass per mount", nameof(masses));
        int n = mounts.Length;
        if (n == 0) return;
        if (n == 1) { masses[0] = mass; return; }
        // Normal equations of A mᵀ = b with rows (1, x_i, z_i), in double so a long truck stays exact.
        double s00 = 0, s01 = 0, s02 = 0, s11 = 0, s12 = 0, s22 = 0;
        foreach (var p in mounts)
        {
            double x = p.X, z = p.Z;
            s00 += 1; s01 += x; s02 += z; s11 += x * x; s12 += x * z; s22 += z * z;
        }
        // Wheels in one line (two, or a row across) leave the system singular; a tiny ridge keeps it solvable.
        double eps = 1e-6 * (s00 + s11 + s22);
        s00 += eps; s11 += eps; s22 += eps;
        // Solve [s] y = (M, 0, 0) by Cramer's rule.
        double det = s00 * (s11 * s22 - s12 * s12) - s01 * (s01 * s22 - s12 * s02) + s02 * (s01 * s12 - s11 * s02);
        double y0 = mass * (s11 * s22 - s12 * s12) / det;
        double y1 = mass * -(s01 * s22 - s02 * s12) / det;
        double y2 = mass * (s01 * s12 - s02 * s11) / det;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            float m = (float)(y0 + y1 * mounts[i].X + y2 * mounts[i].Z);
            masses[i] = MathF.Max(0f, m);
            total += masses[i];
        }
        if (total <= 0f) { masses.Fill(mass / n); return; }
        float k = mass / total;
        for (int i = 0; i < n; i++) masses[i] *= k;
    }
}
