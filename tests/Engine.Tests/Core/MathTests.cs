/*
 * Pins down the conventions of the rotation and transform maths: axis directions, the order of
 * Euler turns, parent and child poses, and the shortest way between angles. Expected values are
 * worked out by hand, so a changed sign or order shows up as a wrong axis.
 */
namespace Engine.Tests.Core;

public class MathTests
{
    // Left-handed, Y up: yaw turns forward towards +X, pitch tips forward down, roll tips up towards -X.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    // Order Z, X, then Y: pitch down 90 then yaw 90 still points down; roll then yaw moves up-vector only.
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    public void Euler_rotations_follow_the_engine_convention(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The row (90, 90, 0) tells the orders apart: yaw first would leave forward at +X instead
        // of down.
        var r = Vector3.Transform(new Vector3(vx, vy, vz), Quat.Euler(x, y, z));
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
        Assert.Equal(ez, r.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, -30, -60)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // Rotations are compared, not angles, since different angle triples can describe the same
        // rotation.
        var back = Quat.Euler(Quat.ToEuler(q));
        Assert.True(Quat.Angle(q, back) < 0.01f, $"{Quat.ToEuler(q)}");
    }

    [Fact]
    public void Transform_children_follow_parent_pose_and_keep_world_pose_when_reparented()
    {
        using var host = new Support.EngineHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2); // 2 m ahead of the parent
        // The parent's yaw of 90 points its forward along +X, so 2 ahead of x = 5 is x = 7.
        Assert.Equal(7f, child.Transform.Position.X, 4);
        Assert.Equal(0f, child.Transform.Position.Z, 4);
        Assert.Equal(1f, child.Transform.Forward.X, 4);

        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(7f, child.Transform.Position.X, 4);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, and adding a full turn gives 20. An exact half
    /// turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    public void DeltaAngle_takes_the_short_way(float a, float b, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 4);
}
