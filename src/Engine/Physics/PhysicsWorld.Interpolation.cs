using System.Numerics;

namespace Engine;

/// <summary>Between fixed steps: interpolated poses for drawing, and the simulated ones back before the next step.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Before the frame's first fixed step: interpolated bodies get their simulated pose back, so game code
    /// in FixedUpdate sees the truth.
    /// </summary>
    internal void BeforeFixedSteps()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.ShowingInterpolated) continue;
            rb.ShowingInterpolated = false;
            if (rb.Transform.Version != rb.SyncedVersion) continue; // moved by game code: a teleport
            rb.Transform.SetPositionAndRotation(rb.CurrPosition, rb.CurrRotation);
            rb.SyncedVersion = rb.Transform.Version;
        }
        for (int i = 0; i < _bodies.Count; i++) RecordChildVersions(_bodies[i]);
    }

    /// <summary>After the frame's fixed steps: interpolated poses for drawing (alpha = fraction of a step left).</summary>
    internal void AfterFixedSteps(float alpha)
    {
        bool any = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate) continue;
            if (rb.Transform.Version != rb.SyncedVersion) continue; // game code moved it: leave it for the next step
            var a = Math.Clamp(alpha, 0f, 1f);
            var p = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, a);
            var q = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, a);
            rb.Transform.SetPositionAndRotation(p, q);
            rb.SyncedVersion = rb.Transform.Version;
            rb.ShowingInterpolated = true;
            any = true;
        }
        if (!any) return;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShowingInterpolated) RecordChildVersions(_bodies[i]);
    }

    private static void RecordChildVersions(Rigidbody rb)
    {
        foreach (var c in rb.Attached) c.SyncedVersion = c.Transform.Version;
        foreach (var w in rb.Wheels) if (w.MountVersion != int.MinValue) w.MountVersion = w.Transform.Version;
    }
}
