namespace Engine;

/// <summary>Placeholder: replaced by the physics world on Jitter2.</summary>
public sealed class PhysicsWorld
{
    public PhysicsWorld(Runtime rt) { }

    /// <summary>One fixed step: integrate, then report triggers and contacts to behaviours.</summary>
    internal void Step(float dt) { }

    /// <summary>After the frame's fixed steps: interpolated poses for drawing (alpha = fraction of a step left).</summary>
    internal void AfterFixedSteps(float alpha) { }
}
