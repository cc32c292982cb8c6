/*
 * Checks when the mirror and rear-view cameras draw, what they draw into and how long those
 * textures live. One test asks the refresh rule alone for given frame numbers. The other two drive
 * a real level through engine start and seat belt, since the displays stay hidden until then, and
 * read each camera's DrawThisFrame after every single frame. Both end by loading the main menu to
 * see the textures disposed with the level.
 */
using Game.Tests.Level;

namespace Game.Tests.Aids;

/// <summary>The side mirrors draw into textures the HUD shows, and take turns to refresh.</summary>
public class MirrorTests
{
    /// <summary>
    /// Parity of the frame number picks the side: 601 is odd, so the right mirror alone draws. The
    /// first flag overrides parity, which the rows for frames 1 and 2 show from either side.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, false)]
    [InlineData(1, false, false, true)]
    [InlineData(2, false, true, false)]
    [InlineData(601, false, false, true)]
    [InlineData(1, true, true, true)]
    [InlineData(2, true, true, true)]
    public void The_left_refreshes_on_even_frames_the_right_on_odd_and_both_when_first_shown(int frame, bool first, bool left, bool right) =>
        Assert.Equal((left, right), SideMirrors.Refreshes(frame, first));

    [Fact]
    public void In_a_level_the_mirrors_take_turns_into_textures_the_hud_shows_and_free_them_when_the_level_goes()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        run.RunFor(1.5f);
        var mirrors = LevelRun.Find<ParkingAids>().Mirrors!;
        Camera left = mirrors.Left!, right = mirrors.Right!;
        Assert.False(mirrors.Showing, "the mirrors show before the engine runs");
        var engine = LevelRun.Find<Start_Stop_Engine_Sounds>();
        engine.OnStart_Engine();
        engine.OnWear_SeatBelt();
        // Stepping one frame at a time stops on the very frame the mirrors appear; a longer run
        // would step past the one frame on which both must draw.
        for (int i = 0; i < 10 && !mirrors.Showing; i++) run.Frames(1);
        Assert.True(mirrors.Showing, "the mirrors never showed");

        // The frame they appear both draw, so neither shows an empty picture; after that one a frame, by turns.
        Assert.True(left.DrawThisFrame && right.DrawThisFrame, "a mirror skipped the frame the mirrors appeared");
        var turns = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            run.Frames(1);
            turns.Add(left.DrawThisFrame && !right.DrawThisFrame ? "L" : right.DrawThisFrame && !left.DrawThisFrame ? "R" : "both or none");
        }
        // Which side comes first depends on the frame number at which the mirrors appeared, so
        // either order passes. A frame with both or neither drawing puts other text in the string
        // and fails.
        Assert.Contains(string.Join("", turns), new[] { "LRLRLR", "RLRLRL" });

        // Into textures the size of their corners (218 × 86 of 1280 × 720), mirrored, and not onto the screen.
        foreach (var (cam, frame) in new[] { (left, "LeftMirrorFrame"), (right, "RightMirrorFrame") })
        {
            var tex = cam.TargetTexture!;
            Assert.Equal((218, 86), (tex.Width, tex.Height));
            Assert.True(cam.MirrorImage);
            var picture = LevelRun.FindObject(frame).Transform.Find("Picture")!;
            Assert.Same(tex, picture.GetComponent<RawImage>()!.Texture);
            Assert.Equal(0, picture.GetSiblingIndex());
        }
        List<Camera> intoTextures = new(), onScreen = new();
        Runtime.Current.Rendering.CamerasToDraw(intoTextures, onScreen);
        Assert.DoesNotContain(left, onScreen);
        Assert.DoesNotContain(right, onScreen);
        // Only one mirror has its turn on a given frame, so finding either one in the list is
        // enough.
        Assert.Contains(intoTextures, c => c == left || c == right);

        // A new window size remakes both textures to match, and both draw at once.
        var old = left.TargetTexture!;
        Screen.SetResolution(1920, 1080, false);
        run.Frames(1);
        Assert.True(old.IsDisposed, "the old texture was kept after the window grew");
        // Scaling the old rounded size by 1.5 would give 327 × 129, so 326 × 130 also shows that
        // the size is worked out afresh from the window.
        Assert.Equal((326, 130), (left.TargetTexture!.Width, left.TargetTexture.Height));
        Assert.True(left.DrawThisFrame && right.DrawThisFrame, "a remade mirror waited its turn with an empty picture");

        // The textures are held here before the scene changes, because the cameras that lead to
        // them belong to the level being left.
        var textures = new[] { left.TargetTexture, right.TargetTexture! };
        SceneManager.LoadScene(SceneNames.MainMenu);
        run.Frames(2);
        Assert.All(textures, t => Assert.True(t.IsDisposed, $"{t.Name} outlived its level"));
    }

    [Fact]
    public void The_rear_view_draws_into_a_texture_its_frame_shows_every_other_frame_with_the_left_mirror()
    {
        using var run = new LevelRun(VehicleType.Car, 0);
        run.RunFor(1.5f);
        var aids = LevelRun.Find<ParkingAids>();
        var engine = LevelRun.Find<Start_Stop_Engine_Sounds>();
        engine.OnStart_Engine();
        engine.OnWear_SeatBelt();
        run.Frames(2);
        CarInput.instance!.ToggleReverse();
        // Reverse has to be engaged before the rear view shows; the loop again stops on its first
        // frame.
        for (int i = 0; i < 10 && !aids.Rear!.Showing; i++) run.Frames(1);
        var rear = aids.Rear!.View!;
        Assert.True(rear.DrawThisFrame, "the rear view skipped the frame it appeared");
        var turns = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            run.Frames(1);
            turns.Add(rear.DrawThisFrame);
            Assert.Equal(aids.Mirrors!.Left!.DrawThisFrame, rear.DrawThisFrame);
        }
        // Six frames in a row hold three of each parity wherever they start, so the count is three
        // without knowing the first frame's number.
        Assert.Equal(3, turns.Count(t => t));
        var tex = rear.TargetTexture!;
        Assert.Same(tex, LevelRun.FindObject("RearViewFrame").Transform.Find("Picture")!.GetComponent<RawImage>()!.Texture);
        List<Camera> intoTextures = new(), onScreen = new();
        Runtime.Current.Rendering.CamerasToDraw(intoTextures, onScreen);
        Assert.DoesNotContain(rear, onScreen);
        SceneManager.LoadScene(SceneNames.MainMenu);
        run.Frames(2);
        Assert.True(tex.IsDisposed, "the rear view's texture outlived its level");
    }
}
