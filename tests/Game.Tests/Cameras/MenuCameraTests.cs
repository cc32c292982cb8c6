/*
 * Checks how the menu, idle and garage cameras move over time and respond to touch, mouse and
 * keys. Most tests put one controller in a bare CameraScene, set its fields in the configure
 * callback, step frames and compare the controller's fields or the camera's pose with worked-out
 * values. The last two use HomeRun instead, where several controllers share the main camera and
 * must hand it over without a jump. Input takes effect only when a frame runs, so the frames
 * between input calls are part of each test.
 */
using Game.Tests.Frontend;

namespace Game.Tests.Cameras;

/// <summary>The menu and garage cameras: the menu orbit camera's limits, the idle-turning camera, the garage viewpoints, the home rig.</summary>
public class MenuCameraTests
{
    /// <summary>
    /// Pitch 20 and yaw 40. The orbit controller reads these back from its starting rotation as y =
    /// 20 and x = 40, so the tests can tell the two axes apart.
    /// </summary>
    private static readonly Quaternion Looking = Quat.Euler(20f, 40f, 0f);

    /// <summary>
    /// The two runs bracket the delay: 15 frames (0.25 s) must leave the distance at 7.5, and 6
    /// more (0.35 s in total) must have brought it down to 1.5. The angles must come through the
    /// clamp unchanged.
    /// </summary>
    [Fact]
    public void The_menu_orbit_camera_keeps_its_scene_target_and_clamps_its_start_distance_after_three_tenths_of_a_second()
    {
        Transform? stage = null;
        using var s = new CameraScene<CameraMove_Menu>(Vector3.Zero, 0f, new Vector3(0f, 3f, -8f), Looking, (c, _) =>
        {
            stage = new GameObject("Stage").Transform;
            c.target = stage;
        });
        Assert.Equal(7.5f, s.Controller.distance);
        s.Run(0.25f);
        Assert.Equal(7.5f, s.Controller.distance);
        s.Run(0.1f);
        Assert.Equal(1.5f, s.Controller.distance);
        Assert.Same(stage, s.Controller.target);
        Assert.Equal(40f, s.Controller.x, 3);
        Assert.Equal(20f, s.Controller.y, 3);
    }

    /// <summary>
    /// With the switch on, 10 pixels × 175 × 0.02 adds 35 degrees, so yaw goes from 40 to 75; with
    /// it off, the same touch must change nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 40f)]
    [InlineData(true, 40f + 10f * 175f * 0.02f)]
    public void The_menu_orbit_camera_turns_with_a_finger_only_while_the_drag_switch_is_on(bool drag, float yaw)
    {
        using var s = new CameraScene<CameraMove_Menu>(Vector3.Zero, 0f, new Vector3(0f, 3f, -8f), Looking, (c, scene) =>
        {
            c.GameObject.Tag = Tags.MainCamera;
            c.target = scene.Player;
            new GameObject("DragArea").AddComponent<DragCamera_Menu>();
        });
        s.Run(0.5f);
        var @switch = LevelRunlessFind<DragCamera_Menu>();
        // Nothing in the test assigns cm; the switch must have picked up this controller by itself
        // during the run above.
        Assert.Same(s.Controller, @switch.cm);
        @switch.EnableDrag(drag);
        var before = s.Camera.Position;
        // Begin, move and end each get a frame of their own, so the controller sees a finger
        // already down that then moves 10 pixels.
        s.Input.TouchBegin(1, new Vector2(400f, 300f));
        s.Host.Frame();
        s.Input.TouchMove(1, new Vector2(410f, 300f));
        s.Host.Frame();
        s.Input.TouchEnd(1);
        s.Host.Frame();
        Assert.Equal(yaw, s.Controller.x, 2);
        // Tests both ways: the camera must move when dragging is on and stay within 1 cm when it
        // is off. The half second run earlier lets it settle, so leftover motion is not mistaken
        // for a turn.
        Assert.Equal(drag, Vector3.Distance(before, s.Camera.Position) > 0.01f);
        // voke must leave dragging off in both cases, including the one where it was just switched
        // on.
        @switch.voke();
        Assert.False(s.Controller.canDrag);
    }

    private static T LevelRunlessFind<T>() where T : class => Engine.EngineObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>
    /// The gap to 0.6 shrinks by a tenth each frame, so the distance is 0.6 × (1 - 0.9^n): 0.06
    /// after one frame, 0.6 × 0.19 = 0.114 after two, and 0.5989 after sixty, just short of the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1, 0.06f)]
    [InlineData(2, 0.114f)]
    [InlineData(60, 0.5989f)]
    public void The_idle_camera_starts_at_its_target_and_zooms_out_to_its_nearest_distance_by_a_tenth_of_the_gap_a_frame(int frames, float distance)
    {
        using var s = new CameraScene<CameraRotate>(Vector3.Zero, 0f, new Vector3(0f, 3f, -8f), Looking, (c, scene) => c.targetObject = scene.Player);
        Assert.Equal(0f, s.Controller.currentDistance);
        s.Host.Frames(frames);
        Assert.Equal(distance, s.Controller.currentDistance, 3);
        Assert.Equal(distance, Vector3.Distance(s.Camera.Position, s.Player.Position), 2);
    }

    /// <summary>
    /// 50 and 120 frames bracket the idle time at 60 frames a second: no turn by about 0.8 s,
    /// turning by 2 s. With rotateOnOff at 0 or below, even 10 s must bring no turn.
    /// </summary>
    [Theory]
    [InlineData(1f, 50, false)]
    [InlineData(1f, 120, true)]
    [InlineData(0f, 600, false)]   // switched off
    [InlineData(-1f, 600, false)]
    public void Left_alone_the_idle_camera_starts_turning_after_its_idle_time(float rotateOnOff, int frames, bool turned)
    {
        using var s = new CameraScene<CameraRotate>(Vector3.Zero, 0f, new Vector3(0f, 3f, -8f), Looking, (c, scene) =>
        {
            c.targetObject = scene.Player;
            c.rotateOnOff = rotateOnOff;
        });
        // The starting yaw is read after the first frame, which counts towards the total; hence
        // frames - 1 below.
        s.Host.Frame();
        float start = s.Controller.xDeg;
        s.Host.Frames(frames - 1);
        Assert.Equal(turned, s.Controller.xDeg > start + 1e-4f);
    }

    [Fact]
    public void A_drag_turns_the_idle_camera_and_starts_its_idle_time_again()
    {
        using var s = new CameraScene<CameraRotate>(Vector3.Zero, 0f, new Vector3(0f, 3f, -8f), Looking, (c, scene) => c.targetObject = scene.Player);
        // Long enough for the idle turn to be under way, so the reset checked at the end has
        // something to undo.
        s.Host.Frames(200);
        Assert.True(s.Controller.idleSmooth > 0f);
        float yaw = s.Controller.xDeg;
        // The pointer gets to its starting place a frame before the button goes down, so only the
        // 50 pixels from 400 to 450 count as the drag.
        s.Input.MovePointer(400f, 300f);
        s.Host.Frame();
        s.Input.PressMouseButton();
        s.Input.MovePointer(450f, 300f);
        s.Host.Frames(2);
        s.Input.ReleaseMouseButton();
        s.Host.Frame();
        // A tenth of the 50 pixels on "Mouse X", times the 200 gain and the 0.02 step.
        Assert.Equal(yaw + 5f * 200f * 0.02f, s.Controller.xDeg, 1);
        Assert.Equal(0f, s.Controller.idleSmooth, 3);
    }

    [Fact]
    public void Without_a_target_the_idle_camera_makes_one_in_front_of_itself()
    {
        using var s = new CameraScene<CameraRotate>(Vector3.Zero, 0f, new Vector3(0f, 3f, -8f), Looking);
        // Read before any frame has run: the target must exist as soon as the scene is set up.
        var target = s.Controller.targetObject!;
        Assert.Equal("Cam Target", target.GameObject.Name);
        // Turning +Z by the starting rotation gives the view direction, so the target is expected
        // 5 units straight ahead.
        var expected = new Vector3(0f, 3f, -8f) + Vector3.Transform(Vector3.UnitZ, Looking) * 5f;
        Assert.True(Vector3.Distance(expected, target.Position) < 1e-3f);
    }

    private static readonly Vector3[] Viewpoints = [new(0f, 2f, -6f), new(-3f, 0.5f, 1f), new(0f, 1f, 6f)];

    /// <summary>
    /// The camera starts on viewpoint 0, so every glide in these tests begins from a known place.
    /// </summary>
    private static CameraScene<GarageCamera> Garage(float speed = 1f) =>
        new(Vector3.Zero, 0f, Viewpoints[0], Quaternion.Identity, (c, scene) =>
        {
            c.target = scene.Player;
            c.camPosition = Viewpoints;
            c.cameraMoveSpeed = speed;
        });

    [Fact]
    public void The_garage_camera_moves_on_round_its_viewpoints_and_back_to_the_first()
    {
        using var s = Garage();
        var seen = new List<int>();
        // Four steps over three viewpoints take the index past the end and round to 1. No frame
        // runs between them, so the index must change at once, and the glide afterwards must end
        // at the last one chosen.
        for (int i = 0; i < 4; i++)
        {
            s.Controller.NextTarget();
            seen.Add(s.Controller.targetPosition);
        }
        Assert.Equal([1, 2, 0, 1], seen);
        s.Run(1.1f);
        Assert.True(Vector3.Distance(Viewpoints[1], s.Camera.Position) < 1e-3f);
        Assert.True(s.LookError(s.Player.Position) < 0.1f);
    }

    /// <summary>
    /// Stepping back from viewpoint 1 returns to 0, while 0 and 2 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]   // only the wheel close-up steps back
    public void Stepping_back_leaves_every_viewpoint_but_the_wheel_close_up(int from, int after)
    {
        using var s = Garage();
        s.Controller.GoTarget(from);
        s.Controller.DeActivateTarget();
        Assert.Equal(after, s.Controller.targetPosition);
    }

    [Fact]
    public void A_glide_takes_one_second_over_the_speed_and_the_N_key_moves_on()
    {
        using var s = Garage(speed: 2f);
        s.Input.TapKey(KeyCode.N);
        s.Host.Frames(2);
        Assert.Equal(1, s.Controller.targetPosition);
        // At speed 2 the glide lasts 0.5 s. With the 2 frames above this makes 14 frames, about
        // 0.23 s, so the camera should be near the midpoint; 21 more bring it to about 0.58 s,
        // past the end.
        s.Run(0.2f);
        var halfway = Vector3.Lerp(Viewpoints[0], Viewpoints[1], 0.5f);
        Assert.True(Vector3.Distance(halfway, s.Camera.Position) < 0.5f, $"at {s.Camera.Position}");
        s.Run(0.35f);
        Assert.True(Vector3.Distance(Viewpoints[1], s.Camera.Position) < 1e-3f);
        // A number past the viewpoints glides back to the current one.
        s.Controller.GoTarget(7);
        Assert.Equal(1, s.Controller.targetPosition);
    }

    [Fact]
    public void On_the_home_screen_a_button_press_holds_the_view_and_a_drag_on_the_scene_turns_it_without_a_jump()
    {
        using var run = new HomeRun();
        var cam = Camera.Main!.Transform;
        run.Frames(10);
        var before = cam.Forward;
        // Parking the pointer in a corner first puts it far from the button, so a jump in pointer
        // position that came with the click would show up as a turn.
        run.Input.MovePointer(new Vector2(5f, 5f));
        run.Frames(1);
        run.Click("AboutButton");
        Assert.True(Mathf.Angle(before, cam.Forward) < 0.5f, $"turned {Mathf.Angle(before, cam.Forward)} degrees on a button press");
        run.Tap(KeyCode.Escape);

        // Drag on the empty scene (the middle of the screen, left of the vehicle).
        var from = new Vector2(200f, 400f);
        run.Input.MovePointer(from);
        run.Frames(1);
        run.Input.PressMouseButton();
        run.Frames(1);
        // Taken after the press has had its frame, so the angle measured below comes from the drag
        // alone.
        var atPress = cam.Forward;
        // 200 pixels in ten steps with a frame each, so the camera sees a steady drag rather than
        // one leap.
        for (int i = 1; i <= 10; i++)
        {
            run.Input.MovePointer(from + new Vector2(i * 20f, 0f));
            run.Frames(1);
        }
        run.Input.ReleaseMouseButton();
        run.Frames(1);
        var released = cam.Forward;
        Assert.True(Mathf.Angle(atPress, released) > 10f, $"turned only {Mathf.Angle(atPress, released)} degrees");
        // One frame after the release the idle camera is back in charge; it must carry on from the
        // dragged view, not from the one it last held.
        run.Frames(1);
        Assert.True(Mathf.Angle(released, cam.Forward) < 0.5f, "the idle camera jumped when it took over");
    }

    [Fact]
    public void The_home_rig_hands_the_view_to_the_garage_viewpoints_and_back()
    {
        using var run = new HomeRun();
        var rig = HomeRun.Find<Game.Scenes.MenuCameraRig>();
        var cam = Camera.Main!.Transform;
        rig.UseGarage(true);
        // The idle camera must be off at once, before a frame runs, or two controllers would drive
        // the same camera.
        Assert.False(rig.Idle!.Enabled);
        // 70 frames leave time for the glide to finish, so the pose can be compared with the
        // viewpoint to within a millimetre.
        run.Frames(70);
        var target = rig.Garage!.target!.Position;
        Assert.True(Vector3.Distance(rig.Garage.camPosition[0], cam.Position) < 1e-3f);
        Assert.True(Mathf.Angle(cam.Forward, target - cam.Position) < 0.1f);
        run.Tap(KeyCode.N);
        run.Frames(70);
        Assert.True(Vector3.Distance(rig.Garage.camPosition[1], cam.Position) < 1e-3f);
        // Handing back swaps both Enabled flags straight away; no frame is run before the checks.
        rig.UseGarage(false);
        Assert.True(rig.Idle.Enabled);
        Assert.False(rig.Garage.Enabled);
    }
}
