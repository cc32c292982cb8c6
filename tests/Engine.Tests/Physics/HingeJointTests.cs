using Engine.Tests.Support;
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

/// <summary>A two-wheeled trailer hung on the test car by a hinge about the vertical axis.</summary>
public class HingeJointTests
{
    private const float Hitch = -2.4f; // behind the car's origin

    private static (EngineHost host, Car car, Rigidbody trailer, HingeJoint joint) Rig(bool enableCollision = false, bool joined = true)
    {
        Car car = null!;
        Rigidbody trailer = null!;
        HingeJoint joint = null!;
        var host = Host(() =>
        {
            Ground();
            car = Car(new Vector3(0f, 0.2f, 0f));
            var go = new GameObject("Trailer");
            go.Transform.Position = new Vector3(0f, 0.2f, Hitch - 2.5f);
            trailer = go.AddComponent<Rigidbody>();
            trailer.Mass = 600f;
            // The nose reaches 0.6 m over the car's tail, as a semi-trailer's does over its tractor.
            var box = new GameObject("Box");
            box.Transform.SetParent(go.Transform, false);
            box.Transform.LocalPosition = new Vector3(0f, 1.0f, 0.2f);
            box.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 5.6f);
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                var w = new GameObject("Wheel");
                w.Transform.SetParent(go.Transform, false);
                w.Transform.LocalPosition = new Vector3(x, 0.5f, -1.8f);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = WheelRadius;
            }
            trailer.CenterOfMass = new Vector3(0f, 0.8f, 0f);
            if (!joined) return;
            joint = go.AddComponent<HingeJoint>();
            joint.ConnectedBody = car.Body;
            joint.Anchor = new Vector3(0f, 0.9f, 2.5f);
            joint.EnableCollision = enableCollision;
        });
        host.Run(1f);
        return (host, car, trailer, joint);
    }

    [Fact]
    public void TrailerFollowsTheCarThroughATurnAndKeepsItsPivot()
    {
        var (host, car, trailer, joint) = Rig();
        using var scope = host;
        Assert.True(joint.IsConnected);
        var pivotOnCar = car.Body.Transform.InverseTransformPoint(joint.WorldAnchor);
        var start = trailer.Position;

        for (int i = 0; i < 8 * 60; i++)
        {
            car.Drive(Math.Clamp((4f - car.Speed) * 800f, -400f, 900f), 0f, i > 3 * 60 ? 20f : 0f);
            host.Frame();
        }

        var drift = Vector3.Distance(car.Body.Transform.TransformPoint(pivotOnCar), joint.WorldAnchor);
        Assert.True(drift < 0.05f, $"the pivot came apart by {drift:F3} m");
        Assert.True(Vector3.Distance(trailer.Position, start) > 15f, "the trailer stayed behind");
        // Towed through a right turn, the trailer has turned right too and stays upright.
        float yaw = Quat.ToEuler(trailer.Rotation).Y;
        Assert.InRange(Mathf.DeltaAngle(0f, yaw), 20f, 180f);
        Assert.True(trailer.Transform.Up.Y > 0.98f);
    }

    [Theory]
    [InlineData(false, true, false)]  // joined: the overhanging nose does not touch the car
    [InlineData(true, true, true)]    // joined with collision on: it pushes
    [InlineData(false, false, true)]  // not joined: an ordinary overlap pushes
    public void JoinedBodiesIgnoreEachOtherUnlessAsked(bool enableCollision, bool joined, bool expectPush)
    {
        var (host, car, _, _) = Rig(enableCollision, joined);
        using var scope = host;
        host.Run(1f);
        // The car started at z = 0 with free wheels; only a contact with the trailer moves it.
        float moved = MathF.Abs(car.Position.Z);
        // The tyres hold against the pivot's pull too, so a joined push moves the car less than a free one.
        if (expectPush) Assert.True(moved > 0.03f, $"the car moved only {moved:F3} m");
        else Assert.True(moved < 0.02f, $"the car was pushed {moved:F3} m");
    }
}
