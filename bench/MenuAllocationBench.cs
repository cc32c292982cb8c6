using Engine;

namespace Bench;

/// <summary>
/// Managed allocation per frame, on every thread, of the home screen once it is shown: drawn in a 1280 × 720
/// window when there is a display (so the renderer and the UI drawing count), otherwise headless. Two figures:
/// the screen left alone (the idle camera turning round the vehicle), and the screen in use (the selection
/// moving along the class buttons with the arrow keys and drags on the scene turning the orbit camera). What the
/// bench itself allocates to queue those inputs is counted apart and left out. Both run once before counting,
/// so first-use caches are filled as they would be by a player's first seconds on the screen.
/// </summary>
public sealed class MenuAllocationBench : IBenchmark
{
    public string[] Figures => ["menu_frame_alloc_bytes", "menu_input_frame_alloc_bytes"];

    private const int Frames = 600;
    private const double Step = 1.0 / 60.0;

    public void Run(BenchReport report)
    {
        bool display = Home.HasDisplay;
        IPlatformBackend backend = display ? Home.Window("Menu allocation bench") : new HeadlessBackend(1280, 720);
        using var data = new TempDir();
        using var runtime = new Runtime(new RuntimeOptions { DataDir = data.Path, LogToConsole = false, LogToFile = false }, backend);
        Home.Open(runtime);
        var input = new MenuInput(runtime.Input.Virtual);
        for (int i = 0; i < 300; i++) runtime.RunFrame(Step);
        for (int i = 0; i < Frames; i++) { input.Before(i); runtime.RunFrame(Step); }
        for (int i = 0; i < 120; i++) runtime.RunFrame(Step);
        Home.CheckShown("MenuAllocationBench");
        string how = display ? "drawn in a window" : "headless (set DISPLAY or use xvfb-run to include drawing)";

        var cam = (Camera.Main ?? throw new InvalidOperationException("no menu camera")).Transform;
        var facing = cam.Forward;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < Frames; i++) runtime.RunFrame(Step);
        long idle = GC.GetTotalAllocatedBytes(precise: true) - before;
        float turned = Mathf.Angle(facing, cam.Forward);
        Home.CheckShown("MenuAllocationBench");

        input.Own = 0;
        before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < Frames; i++) { input.Before(i); runtime.RunFrame(Step); }
        long used = GC.GetTotalAllocatedBytes(precise: true) - before - input.Own;
        Home.CheckShown("MenuAllocationBench");

        Console.Error.WriteLine(FormattableString.Invariant(
            $"menu_frame_alloc_bytes: home screen {how}, {Frames} frames left alone (the camera turned {turned:0} degrees): {idle} bytes; {Frames} frames in use ({input.Moves} selection moves, {input.Drags} drags, the bench's own {input.Own} bytes left out): {used} bytes"));
        report.Figure("menu_frame_alloc_bytes", idle / (double)Frames, "B/frame");
        report.Figure("menu_input_frame_alloc_bytes", used / (double)Frames, "B/frame");
        if (idle > 0) AllocationSampler.Report("menu_frame_alloc_bytes", () => { for (int i = 0; i < 3 * Frames; i++) runtime.RunFrame(Step); });
        if (used > 0) AllocationSampler.Report("menu_input_frame_alloc_bytes", () => { for (int i = 0; i < 3 * Frames; i++) { input.Before(i % Frames); runtime.RunFrame(Step); } });
    }

    /// <summary>
    /// A player's use of the home screen on a 600-frame cycle: an arrow key every 20 frames, right then left along
    /// the class buttons, and every 150 frames a drag across the middle of the scene.
    /// </summary>
    private sealed class MenuInput(VirtualInput v)
    {
        public long Own;
        public int Moves, Drags;

        public void Before(int frame)
        {
            long at = GC.GetAllocatedBytesForCurrentThread();
            if (frame % 20 == 5)
            {
                v.TapKey(frame % 120 < 60 ? KeyCode.RightArrow : KeyCode.LeftArrow);
                Moves++;
            }
            int d = frame % 150;
            if (d == 70) { v.MovePointer(560, 420); v.PressMouseButton(); Drags++; }
            else if (d is > 70 and < 100) v.MovePointer(560 + (d - 70) * 8, 420 + (d - 70));
            else if (d == 100) v.ReleaseMouseButton();
            Own += GC.GetAllocatedBytesForCurrentThread() - at;
        }
    }
}
