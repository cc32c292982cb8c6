/*
 * Checks that the simulation is repeatable to the last bit. Replay builds a fresh host, drives a
 * car by a fixed script through a trigger bay into stacked crates, and returns the final state as
 * raw float bits along with the recorded messages. The test runs it twice in the same process and
 * compares both lists.
 */
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A recorded drive: throttle, brake and steering per frame, into a stack of crates and through a bay.</summary>
    private static (List<int> bits, List<string> events) Replay()
    {
        Car car = null!;
        var crates = new List<Rigidbody>();
        PhysicsProbe bay = null!, onCar = null!;
        using var host = Host(() =>
        {
            Ground();
            car = Car(new Vector3(0f, 0.1f, 0f));
            onCar = car.Body.GameObject.AddComponent<PhysicsProbe>();
            for (int i = 0; i < 9; i++)
                crates.Add(Box("Crate" + i, new Vector3(-1.1f + i % 3 * 1.1f, 0.5f + i / 3 * 1.02f, 12f), Vector3.One, 40f));
            bay = StaticBox("Bay", new Vector3(0f, 0.75f, 6f), new Vector3(3f, 1.5f, 5f), trigger: true).GameObject.AddComponent<PhysicsProbe>();
        });
        for (int frame = 0; frame < 600; frame++)
        {
            float throttle = frame < 240 ? 350f : 0f;
            float brake = frame > 420 ? 2500f : 0f;
            float steer = 12f * MathF.Sin(frame / 40f);
            car.Drive(throttle, brake, steer);
            host.Frame();
        }
        var bits = new List<int>();
        foreach (var rb in crates.Append(car.Body))
        {
            var p = rb.Position; var q = rb.Rotation; var v = rb.Velocity;
            // Bits are compared because a tolerance would hide tiny drift, and they also tell 0
            // from -0.
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z })
                bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        foreach (var w in car.Wheels) bits.Add(BitConverter.SingleToInt32Bits(w.Rpm));
        return (bits, bay.Events.Concat(onCar.Events).ToList());
    }

    [Fact]
    public void TheSameInputReplaysToTheSameBits()
    {
        var first = Replay();
        var second = Replay();
        // Guards against an empty pass: a car that hit nothing would also replay identically.
        Assert.Contains(first.events, e => e.Contains("collision-enter Crate"));
        Assert.Contains(first.events, e => e.Contains("trigger-enter"));
        Assert.Equal(first.bits, second.bits);
        Assert.Equal(first.events, second.events);
    }
}
