using System.Numerics;

namespace Engine;

/// <summary>Global physics settings and queries of the running game.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsWorld World => Runtime.Current.Physics;

    /// <summary>Gravity applied to every body that uses it, m/s².</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Game time since the last fixed step, seconds (0 up to one step). Outside a step it says where in the coming
    /// step a frame falls, so what a frame sets can be weighed by the share of the step it holds for.
    /// </summary>
    public static float TimeSinceStep => Runtime.Current.FixedStepAlpha * Runtime.Current.TimeState.FixedDeltaTime;

    /// <summary>Whether queries report trigger colliders when they are not told.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers, null);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>Nearest hit that does not belong to <paramref name="ignore"/> (a vehicle looking past itself).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignore);

    /// <summary>Colliders whose shapes overlap the sphere, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(position, radius, layerMask, triggers);
}
