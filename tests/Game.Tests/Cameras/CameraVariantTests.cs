namespace Game.Tests.Cameras;

/// <summary>The camera controllers a level may carry instead of the chase and orbit cameras, each in a bare scene.</summary>
public class CameraVariantTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [InlineData(true, true, 0f)]
    [InlineData(false, true, 90f)]
    [InlineData(true, false, -45f)]
    public void SmoothFollow2_glides_to_its_place_by_the_vehicle_and_keeps_it_in_view(bool followBehind, bool smoothRotation, float yaw)
    {
        using var s = new CameraScene<SmoothFollow2>(new Vector3(5f, 0f, 20f), yaw, new Vector3(0f, 10f, 0f), Quaternion.Identity,
            (c, _) => { c.followBehind = followBehind; c.smoothRotation = smoothRotation; });
        Vector3 Goal() => s.Player.TransformPoint(new Vector3(0f, 3f, followBehind ? -3f : 3f));

        float before = Vector3.Distance(s.Camera.Position, Goal());
        s.Host.Frame();
        // One frame covers damping × frame time of the way (5/60 with the defaults); the smooth turn lags behind
        // while the plain one looks straight at the vehicle.
        Assert.Equal(before * (1f - 5f / 60f), Vector3.Distance(s.Camera.Position, Goal()), 0.01f);
        Assert.Equal(smoothRotation, s.LookError(s.Player.Position) > 1f);

        s.Run(4f);
        Near(Goal(), s.Camera.Position, 0.01f, "settled");
        Assert.InRange(s.LookError(s.Player.Position), 0f, 0.5f);

        // The vehicle drives on and turns: the camera comes round to its new place.
        s.Player.SetPositionAndRotation(new Vector3(-3f, 0f, 26f), Quat.Euler(0f, yaw + 90f, 0f));
        s.Run(4f);
        Near(Goal(), s.Camera.Position, 0.01f, "after the turn");
        Assert.InRange(s.LookError(s.Player.Position), 0f, 0.5f);
        Assert.Empty(s.Host.Errors);
    }

    [Theory]
    [InlineData("E", -10f, 0f)]
    [InlineData("Q", 10f, 0f)]
    [InlineData("E Q", 0f, -10f)]
    [InlineData("", 0f, -10f)]
    public void CameraOrbit_turns_round_its_jig_while_E_or_Q_is_held(string keys, float x, float z)
    {
        var jig = new Vector3(3f, 0f, 4f);
        var start = jig + new Vector3(0f, 2f, -10f);
        using var s = new CameraScene<CameraOrbit>(new Vector3(30f, 0f, 30f), 0f, start, Quat.LookRotation(jig - start), (c, _) =>
        {
            var j = new GameObject("Jig");
            j.Transform.Position = jig;
            c.cameraJig = j.Transform;
            c.rotateSpeed = 90f;
        });
        var held = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyCode>).ToList();

        // A second at 90 degrees a second: a quarter turn about the jig, at the same height and distance.
        foreach (var k in held) s.Input.PressKey(k);
        s.Run(1f);
        foreach (var k in held) s.Input.ReleaseKey(k);
        s.Run(0.5f);

        Near(jig + new Vector3(x, 2f, z), s.Camera.Position, 0.01f, $"camera after holding '{keys}'");
        Assert.InRange(s.LookError(jig), 0f, 0.1f); // it turns with its orbit, still facing the jig
        Assert.Empty(s.Host.Errors);
    }

    [Theory]
    [InlineData(0.125f, 0f, 0f)] // the default: a smoothing time of a fraction of a frame sticks to the vehicle
    [InlineData(30f, 0.092f, 2.5f)]
    [InlineData(60f, 0.406f, 5f)]
    public void CameraFollow_settles_on_its_offset_without_overshoot_and_trails_a_moving_vehicle(float smoothSpeed, float leftAfterASecond, float lag)
    {
        var offset = new Vector3(0f, 4f, -8f);
        using var s = new CameraScene<CameraFollow>(Vector3.Zero, 0f, offset + new Vector3(20f, 0f, 0f), Quaternion.Identity, (c, scene) =>
        {
            c.player = scene.Player;
            c.offset = offset;
            c.smoothSpeed = smoothSpeed;
        });

        // Critically damped over smoothSpeed × frame time seconds: it closes in from the side and never passes the goal.
        float gap = 20f;
        for (int frame = 0; frame < 60; frame++)
        {
            s.Host.Frame();
            float now = s.Camera.Position.X - offset.X;
            Assert.InRange(now, 0f, gap);
            gap = now;
        }
        Assert.Equal(leftAfterASecond, gap / 20f, 0.02f);
        s.Run(10f);
        Near(offset, s.Camera.Position, 0.001f, "settled");

        // Following a vehicle at 5 m/s it trails by speed × smoothing time.
        for (int frame = 0; frame < 600; frame++)
        {
            s.Player.Position += new Vector3(5f / 60f, 0f, 0f);
            s.Host.Frame();
        }
        var goal = s.Player.Position + offset;
        Assert.Equal(lag, goal.X - s.Camera.Position.X, lag * 0.1f + 0.01f);
        Assert.Equal(goal.Y, s.Camera.Position.Y, 0.001f);
        Assert.Equal(goal.Z, s.Camera.Position.Z, 0.001f);
        Assert.Empty(s.Host.Errors);
    }

    [Theory]
    // a finger flicks across: the orbit coasts on and slows to a stop
    [InlineData(5f, 0f, 0f, 10f, 10f, 0f, 60f, 0f, 10f)]
    [InlineData(-5f, 0f, 0f, 10f, 10f, 0f, -60f, 0f, 10f)]
    [InlineData(0f, 5f, 0f, 10f, 10f, 0f, 0f, 60f, 10f)]
    [InlineData(0f, 10f, 0f, 10f, 10f, 0f, 0f, 90f, 10f)] // 120 degrees asked, held at the limit
    // the wheel zooms 5 units a notch, within the distance limits (pinned at 10 by default)
    [InlineData(0f, 0f, 1f, 10f, 10f, 0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, 5f, 15f, 0f, 0f, 0f, 9.5f)]
    [InlineData(0f, 0f, -20f, 5f, 15f, 0f, 0f, 0f, 15f)]
    // a wall between the vehicle and the camera pushes the camera out by the distance to the wall
    [InlineData(0f, 0f, 0f, 10f, 10f, 4f, 0f, 0f, 13.9f)]
    public void DragMouseOrbit_orbits_with_inertia_zooms_and_clears_walls(float dragX, float dragY, float wheel, float distanceMin, float distanceMax,
        float wallAt, float yaw, float pitch, float distance)
    {
        var target = new Vector3(0f, 1f, 0f);
        using var s = new CameraScene<DragMouseOrbit>(target, 0f, target + new Vector3(0f, 0f, -10f), Quaternion.Identity, (c, _) =>
        {
            c.distanceMin = distanceMin;
            c.distanceMax = distanceMax;
            if (wallAt > 0f)
            {
                var wall = new GameObject("Wall");
                wall.Transform.Position = target + new Vector3(0f, 0f, -wallAt);
                wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.2f);
            }
        });
        s.Run(0.1f);
        Near(target + CameraScene<DragMouseOrbit>.OrbitOffset(0f, 0f, wallAt > 0f ? 10f + wallAt - 0.1f : 10f), s.Camera.Position, 0.01f, "at rest");

        var start = s.Camera.Position - target;
        s.Input.TouchBegin(1, new Vector2(400f, 300f));
        s.Input.TouchMove(1, new Vector2(400f + dragX, 300f + dragY));
        s.Input.TouchEnd(1);
        if (wheel != 0f) s.Input.ScrollWheel(wheel);
        s.Host.Frames(3);
        var atLift = s.Camera.Position - target;
        s.Run(10f);

        var end = s.Camera.Position - target;
        Near(CameraScene<DragMouseOrbit>.OrbitOffset(yaw, pitch, distance), end, 0.05f, "orbit");
        Assert.InRange(s.LookError(target), 0f, 0.1f);
        // Most of a flick's turn comes after the finger has left the screen.
        if (dragX != 0f || dragY != 0f)
            Assert.True(Mathf.Angle(start, atLift) < Mathf.Angle(start, end) / 2f, $"turned {Mathf.Angle(start, atLift)} of {Mathf.Angle(start, end)} degrees by the lift");
        Assert.Empty(s.Host.Errors);
    }

    [Theory]
    // one finger orbits: 175 and 75 degrees-per-pixel gains × 0.02, pitch held to [10, 80]
    [InlineData(false, 0f, 0f, 0f, 0f, 30f, 1.5f)]
    [InlineData(false, 10f, 0f, 0f, 35f, 30f, 1.5f)]
    [InlineData(false, 0f, 4f, 0f, 0f, 24f, 1.5f)]
    [InlineData(false, 0f, -40f, 0f, 0f, 80f, 1.5f)]
    [InlineData(false, 0f, 20f, 0f, 0f, 10f, 1.5f)]
    // a mouse drag with the button held: on the desktop the mouse is also the first touch, so the finger rule
    // and the "Mouse X"/"Mouse Y" rule (a tenth of the pixels) both apply
    [InlineData(true, 10f, 0f, 0f, 38.5f, 30f, 1.5f)]
    [InlineData(true, 0f, 4f, 0f, 0f, 23.4f, 1.5f)]
    // the wheel zoom multiplies the distance, then clamps it to [0.5, 1.5]
    [InlineData(false, 0f, 0f, -3f, 0f, 30f, 1.05f)]
    [InlineData(false, 0f, 0f, 1f, 0f, 30f, 1.5f)]
    [InlineData(false, 0f, 0f, -10f, 0f, 30f, 0.5f)]
    public void CameraMovement_glides_to_the_orbit_that_finger_mouse_and_wheel_ask_for(bool mouse, float dx, float dy, float wheel,
        float yaw, float pitch, float distance)
    {
        var target = new Vector3(2f, 0f, 3f);
        using var s = new CameraScene<CameraMovement>(target, 0f, new Vector3(0f, 20f, 0f), Quat.Euler(30f, 0f, 0f));
        Vector3 Goal(float yawNow, float pitchNow, float distanceNow) => s.Player.Position + CameraScene<CameraMovement>.OrbitOffset(yawNow, pitchNow, distanceNow);

        // It glides rather than jumps: a tenth of a second in it is still more than half the way off.
        float before = Vector3.Distance(s.Camera.Position, Goal(0f, 30f, 1.5f));
        s.Run(0.1f);
        Assert.True(Vector3.Distance(s.Camera.Position, Goal(0f, 30f, 1.5f)) > before / 2f, "jumped to its orbit");
        s.Run(4f);
        Near(Goal(0f, 30f, 1.5f), s.Camera.Position, 0.001f, "settled");

        if (mouse)
        {
            s.Input.MovePointer(400f, 300f);
            s.Host.Frame();
            s.Input.PressMouseButton();
            s.Input.MovePointer(400f + dx, 300f + dy);
            s.Host.Frames(2);
            s.Input.ReleaseMouseButton();
        }
        else if (dx != 0f || dy != 0f)
        {
            s.Input.TouchBegin(1, new Vector2(400f, 300f));
            s.Input.TouchMove(1, new Vector2(400f + dx, 300f + dy));
            s.Input.TouchEnd(1);
        }
        if (wheel != 0f) s.Input.ScrollWheel(wheel);
        s.Run(4f);
        Near(Goal(yaw, pitch, distance), s.Camera.Position, 0.001f, "after the input");
        Assert.InRange(s.LookError(s.Player.Position), 0f, 0.1f);

        // The vehicle is looked up again in the physics steps: a new one takes the camera along.
        EngineObject.Destroy(s.Player.GameObject);
        var next = CameraScene<CameraMovement>.NewPlayer(new Vector3(-6f, 0f, 9f), 0f);
        s.Run(4f);
        Near(next.Position + CameraScene<CameraMovement>.OrbitOffset(yaw, pitch, distance), s.Camera.Position, 0.001f, "on the new vehicle");
        Assert.Empty(s.Host.Errors);
    }
}
