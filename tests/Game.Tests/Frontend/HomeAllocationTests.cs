using Engine.Tests.Support;

namespace Game.Tests.Frontend;

/// <summary>A shown menu screen allocates nothing from frame to frame: labels, marks, the camera rig and the music reuse what they have.</summary>
public class HomeAllocationTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("SettingsButton")]
    [InlineData("Bus")] // the bus level list
    public void A_shown_screen_allocates_nothing_per_frame_while_the_camera_turns(string? open)
    {
        using var run = new HomeRun();
        if (open != null) run.Click(open);
        run.Frames(300);
        var cam = Camera.Main!.Transform;
        var facing = cam.Forward;
        long allocated = AllocatedBytes.Fewest(() => run.Frames(60));
        // The state the test claims: the idle camera turning round the vehicle meanwhile.
        Assert.True(Mathf.Angle(facing, cam.Forward) > 0.05f, "the camera stood still");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Drags_on_the_scene_allocate_nothing_once_the_screen_has_seen_a_few()
    {
        using var run = new HomeRun();
        var input = run.Input;
        var cam = Camera.Main!.Transform;
        // A press on the empty scene, a sweep to the right and the release: the orbit camera follows meanwhile.
        long Drag()
        {
            // What queueing the input allocates is the test's, not the screen's: counted apart around each call.
            static long Now() => GC.GetAllocatedBytesForCurrentThread();
            long own = 0, before = Now(), at = Now();
            input.MovePointer(560, 420);
            input.PressMouseButton();
            own += Now() - at;
            run.Frames(2);
            for (int i = 1; i <= 20; i++)
            {
                at = Now();
                input.MovePointer(560 + i * 12, 420 + i);
                own += Now() - at;
                run.Frames(1);
            }
            at = Now();
            input.ReleaseMouseButton();
            own += Now() - at;
            run.Frames(10);
            return Now() - before - own;
        }
        // A few drags first, and time for the code they run to reach its optimised form (which allocates less).
        for (int i = 0; i < 4; i++) Drag();
        run.Frames(120);
        var facing = cam.Forward;
        // The fewest of three drags: a collection set off by a parallel test can charge one of them with the rest
        // of an allocation buffer; a real allocation shows in all three.
        long allocated = Math.Min(Drag(), Math.Min(Drag(), Drag()));
        // The state the test claims: the drag turned the camera and the home screen stayed.
        Assert.True(Mathf.Angle(facing, cam.Forward) > 1f, "the drag did not turn the camera");
        Assert.Equal(ScreenNames.Home, run.Screens.Current);
        Assert.Equal(0, allocated);
    }
}
