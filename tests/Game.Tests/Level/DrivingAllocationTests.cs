using Engine.Tests.Support;

namespace Game.Tests.Level;

/// <summary>
/// A level being driven allocates nothing from frame to frame: the clock label, the guide arrow, the
/// suspension tuning, the tyres, lights, cameras and a skid mark being laid all reuse what they have.
/// </summary>
public class DrivingAllocationTests
{
    [Fact]
    public void Driving_round_while_a_skid_mark_grows_allocates_nothing_per_frame()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        var keys = run.Host.Runtime.Input.Virtual;
        run.RunFor(0.5f);
        keys.TapKey(KeyCode.Return);    // engine
        run.RunFor(1f);
        keys.TapKey(KeyCode.Return);    // seat belt: the driving controls appear
        run.RunFor(0.5f);
        keys.PressKey(KeyCode.UpArrow);
        keys.PressKey(KeyCode.LeftArrow);
        run.RunFor(3f);

        // A mark from the rear wheel's own supply, kept under the wheel as its skid would keep it.
        var wheel = run.Player.GetComponent<CarController>()!.Wheel_Colliders[2];
        var mark = wheel.GetComponent<SkidMarks>()!.skidMarkPrefab!.Instantiate(wheel.Transform.Position, wheel.Transform.Rotation, null).GetComponent<SkidTrail>()!;
        mark.Follow(wheel);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                mark.Transform.Position = wheel.Transform.Position;
                run.Frames(1);
            }
        }
        Frames(10);

        var timer = LevelRun.Find<Timer>().timerLabel!;
        string clock = timer.Value;
        int points = mark.PointCount;
        long allocated = AllocatedBytes.Fewest(() => Frames(60));

        // The state the test claims: moving, the clock running and the mark growing meanwhile.
        Assert.True(run.Body.Velocity.Length() > 3f, $"speed {run.Body.Velocity.Length()} m/s");
        Assert.NotEqual(clock, timer.Value);
        // A point every few centimetres of travel: a second on full lock lays well over a dozen.
        Assert.True(mark.PointCount > points + 15, $"the mark went from {points} to {mark.PointCount} points");
        Assert.Equal(0, run.Manager.CollisionCount);
        Assert.Equal(0, allocated);
    }
}
