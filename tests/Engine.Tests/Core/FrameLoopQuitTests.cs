using Engine.Tests.Support;

namespace Engine.Tests.Core;

public class FrameLoopQuitTests
{
    [Fact]
    public void A_quit_from_another_thread_ends_the_loop_after_the_frame_that_sees_it()
    {
        using var host = new EngineHost().WithScene(_ => { });
        using var quit = new CancellationTokenSource();
        int cancelledAfter = -1;
        var result = FrameLoop.Run(host.Runtime, new FrameLoopOptions
        {
            // The backstop: a loop that never looks at the token stops here, and the test says so.
            Frames = 500,
            Quit = quit.Token,
            AfterFrame = frame =>
            {
                if (frame != 10) return;
                // As a signal handler would: from a thread of its own, while the game's thread goes on.
                Task.Run(quit.Cancel).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
                cancelledAfter = frame;
            },
        });
        Assert.Equal(10, cancelledAfter);
        Assert.Equal(FrameLoopStop.QuitRequested, result.StoppedBy);
        Assert.Equal(11, result.Frames);
    }
}
