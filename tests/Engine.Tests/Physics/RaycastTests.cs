/*
 * Checks raycasts, sphere overlaps and the global gravity setting against small scenes with known
 * geometry. Every test builds its scene in the callback given to Host, keeps the host in a using
 * variable so it is disposed at the end, and asks its questions through static members of
 * Engine.Physics. The callback has finished when Host returns, so some tests query at once, while
 * those that need settled or moving bodies first advance time with Run. Expected distances follow
 * from box centres and half sizes.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void RayReportsTheNearestHitWithItsColliderAndBody()
    {
        Car car = null!;
        BoxCollider near = null!;
        using var host = Host(() =>
        {
            Ground();
            // The farther box is created first, so returning the first collider made instead of
            // the nearest would fail the test.
            StaticBox("Far", new Vector3(0f, 1f, 20f), new Vector3(2f, 2f, 2f));
            near = StaticBox("Near", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 2f));
            car = Car(new Vector3(0f, 0f, -10f));
        });
        host.Run(1f);

        // The direction has length 5, yet the distance below is in metres: the ray must be
        // normalised, or 9 m would come out as 1.8.
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 5f), out var hit));
        Assert.Same(near, hit.Collider);
        // The near box is centred at z = 10 with a half depth of 1, so its front face lies at z =
        // 9.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 9f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
        Assert.Null(hit.Rigidbody);
        Assert.Same(near.Transform, hit.Transform);

        // A child part of the car: the body and its object's transform come with it.
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 0.85f, 0f), -Vector3.UnitZ, out hit));
        Assert.Same(car.Body, hit.Rigidbody);
        Assert.Same(car.Body.Transform, hit.Transform);
        Assert.Equal("Body", hit.Collider.GameObject.Name);

        // The same face is 9 m away, so a limit of 8.9 must miss it.
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 8.9f));
    }

    [Fact]
    public void RayCanLookPastABody()
    {
        Car car = null!;
        using var host = Host(() => { Ground(); car = Car(Vector3.Zero); });
        host.Run(1f);
        var inside = car.Body.Transform.TransformPoint(new Vector3(0f, 1f, 0f));
        Assert.True(Engine.Physics.Raycast(inside, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(car.Body, hit.Rigidbody);
        // Only the last argument differs from the cast above, so reaching the ground shows that
        // the given body was skipped.
        Assert.True(Engine.Physics.Raycast(inside, -Vector3.UnitY, out hit, 10f, car.Body));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    /// <summary>
    /// The volume's front face is at z = 4 and the wall's at z = 9, so the volume wins whenever
    /// triggers count. The Ignore and Collide rows set the global flag to the opposite, which shows
    /// that an explicit mode overrides it.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Wall")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Wall")]
    [InlineData(QueryTriggerInteraction.Collide, false, "Volume")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Volume")]
    public void TriggersAreSkippedUnlessAsked(QueryTriggerInteraction mode, bool globalHitsTriggers, string expected)
    {
        using var host = Host(() =>
        {
            StaticBox("Volume", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f), trigger: true);
            StaticBox("Wall", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));
        });
        Engine.Physics.QueriesHitTriggers = globalHitsTriggers;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Engine.Physics.DefaultRaycastLayers, mode));
        Assert.Equal(expected, hit.Collider.GameObject.Name);
    }

    [Fact]
    public void LayerMaskFiltersColliders()
    {
        using var host = Host(() =>
        {
            StaticBox("Glass", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f)).GameObject.Layer = 2; // ignore-ray layer
            StaticBox("Wall", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f)).GameObject.Layer = 8;
        });
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider.GameObject.Name);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Engine.Physics.AllLayers));
        Assert.Equal("Glass", hit.Collider.GameObject.Name);
        // A mask holds one bit per layer. Bit 3 matches neither layer 2 nor layer 8, so nothing is
        // hit.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 1 << 3));
    }

    [Fact]
    public void GravityCanBeChanged()
    {
        Rigidbody ball = null!;
        using var host = Host(() => ball = Box("Ball", Vector3.Zero, Vector3.One));
        Engine.Physics.Gravity = new Vector3(0f, 0f, 5f);
        Assert.Equal(new Vector3(0f, 0f, 5f), Engine.Physics.Gravity);
        host.Run(1f);
        // 5 m/s² for 1 s gives 5 m/s. Y staying at zero shows that the new vector replaces the
        // downward pull and is not added to it.
        Assert.Equal(5f, ball.Velocity.Z, 0.1f);
        Assert.Equal(0f, ball.Velocity.Y, 4);
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersInCreationOrder()
    {
        using var host = Host(() =>
        {
            StaticBox("A", new Vector3(1.2f, 0f, 0f), Vector3.One);
            StaticBox("Far", new Vector3(5f, 0f, 0f), Vector3.One);
            StaticBox("B", new Vector3(0f, 0f, -1.2f), Vector3.One);
            StaticBox("Volume", Vector3.Zero, Vector3.One, trigger: true);
        });
        var found = Engine.Physics.OverlapSphere(Vector3.Zero, 1f);
        // A's nearest face is at 1.2 - 0.5 = 0.7, inside the radius of 1, while Far starts at 4.5.
        Assert.Equal(new[] { "A", "B" }, found.Select(c => c.GameObject.Name));
        found = Engine.Physics.OverlapSphere(Vector3.Zero, 1f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide);
        // Volume surrounds the sphere's centre but comes last, because the order is that of
        // creation and not of distance.
        Assert.Equal(new[] { "A", "B", "Volume" }, found.Select(c => c.GameObject.Name));
    }
}
