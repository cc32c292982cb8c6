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
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The state the test claims: the idle camera turning round the vehicle meanwhile.
        Assert.True(Mathf.Angle(facing, cam.Forward) > 0.05f, "the camera stood still");
        Assert.Equal(0, allocated);
    }
}
