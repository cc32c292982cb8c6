using Game.Tests.Support;

namespace Game.Tests.Level;

/// <summary>The test hosts see the errors the engine only logs: a level test fails on a line it did not expect.</summary>
public class ErrorLineTests
{
    private sealed class Throws : Behaviour
    {
        public int Updates;
        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("clock broke");
        }
    }

    [Fact]
    public void A_component_that_throws_in_a_level_fails_the_level_test()
    {
        var run = new LevelRun(VehicleType.Car, 0);
        // The level itself runs clean: the fault below is the only one.
        Assert.Empty(run.Host.Errors);
        var thrower = run.Manager.GameObject.AddComponent<Throws>();

        var e = Assert.Throws<UnexpectedErrorException>(() => run.Frames(1));
        Assert.Contains("clock broke", e.Message);
        Assert.Equal(1, thrower.Updates);
        // Reported once, not again at the end of the test.
        run.Dispose();
    }

    [Fact]
    public void A_declared_error_is_checked_by_the_test_instead()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        run.Host.ExpectError("clock broke");
        var thrower = run.Manager.GameObject.AddComponent<Throws>();
        run.Frames(3);
        // The engine logged each throw and the level went on.
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, run.Host.Errors.Count(l => l.Message.Contains("clock broke")));
    }

    [Fact]
    public void An_unexpected_line_written_outside_a_frame_fails_at_the_end_of_the_test()
    {
        var host = new GameHost();
        Debug.LogError("written between frames");
        var e = Assert.Throws<UnexpectedErrorException>(host.Dispose);
        Assert.Contains("written between frames", e.Message);
    }
}
