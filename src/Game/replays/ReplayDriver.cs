using System.Globalization;

namespace Game.Replays;

/// <summary>
/// The replay's side of a level scene while a run is watched: feeds the recorded input each frame, reads the
/// viewer's keys from the devices (which the rest of the game no longer hears) and shows where the replay is.
/// Space pauses, 1 to 4 pick 0.5×, 1×, 2×, 4×, Left and Right jump five seconds, Home goes back to the start,
/// C (or the pad's right bumper) switches the camera, a drag and the wheel turn and zoom the orbit view, Escape leaves.
/// </summary>
[ExecutionOrder(-600)]
public sealed class ReplayDriver : Behaviour
{
    public RunRecorder? Recorder;
    public Text? Status;
    private readonly bool[] _was = new bool[8];

    private static readonly KeyCode[] Keys = [KeyCode.Space, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home];

    protected override void Awake()
    {
        var p = ReplayPlayback.Active;
        if (p == null) { Enabled = false; return; }
        p.SceneWoke();
        // What the viewer holds as the level opens is no press.
        for (int i = 0; i < Keys.Length; i++) _was[i] = Runtime.Current.Input.Device.GetKey(Keys[i]);
    }

    private double Now => Recorder.IsAlive() ? Recorder.LevelTime : 0;

    protected override void Update()
    {
        var p = ReplayPlayback.Active;
        if (p == null) return;
        p.Reached(Now);
        var device = Runtime.Current.Input.Device;
        if (Pressed(device, 0)) p.TogglePause();
        for (int s = 0; s < 4; s++) if (Pressed(device, 1 + s)) p.SetSpeed(s);
        if (Pressed(device, 5)) p.JumpTo(Now - ReplayPlayback.JumpSeconds, Now);
        if (Pressed(device, 6)) p.JumpTo(Now + ReplayPlayback.JumpSeconds, Now);
        if (Pressed(device, 7)) p.JumpTo(0, Now);
        if (Edge(device.GetKey(KeyCode.C) || device.GetKey(KeyCode.M) || device.Gamepads[0].Buttons[(int)GamepadButton.RightBumper], ref _camera))
            FindObjectOfType<CameraManager>()?.NextCam();
        OrbitByViewer(device);
        if (Edge(device.GetKey(KeyCode.Escape) || device.Gamepads[0].Buttons[(int)GamepadButton.B], ref _leave))
        {
            ReplayPlayback.Leave();
            return;
        }
        if (Status.IsAlive())
            Status.Value = string.Create(CultureInfo.InvariantCulture,
                $"REPLAY  {p.Speed:0.#}×{(p.Paused ? "  PAUSED" : "")}  {Math.Min(Now, p.Run.Duration):0.0} / {p.Run.Duration:0.0} s    Space pause · 1-4 speed · ←/→ 5 s · C camera · Esc leave");
    }

    // Late, so the recorded events due by the next frame are queued after everything this frame did.
    protected override void LateUpdate() => ReplayPlayback.Active?.Feed();

    private bool _camera, _leave, _dragging;
    private Vector2 _lastPointer;
    private CameraMove? _orbit;

    /// <summary>
    /// The viewer's own drag and wheel turn and zoom the orbit view as they do in play (the game hears neither,
    /// so the recorded run stays as it was): a drag of one pixel turns it as far as a finger's would.
    /// </summary>
    private void OrbitByViewer(InputDeviceState device)
    {
        bool held = device.GetKey(KeyCode.Mouse0);
        var at = device.PointerPosition;
        var delta = held && _dragging ? at - _lastPointer : Vector2.Zero;
        (_dragging, _lastPointer) = (held, at);
        if (!_orbit.IsAlive() && GameObject.FindWithTag(Tags.Camera4) is { } orbitView && orbitView.IsAlive()) _orbit = orbitView.GetComponent<CameraMove>();
        if (!_orbit.IsAlive() || _orbit.GetComponent<Camera>() is not { Enabled: true }) return;
        // The on-screen drag area that frees the orbit in play hears no pointer now: the orbit view is free while shown.
        _orbit.canDrag = true;
        float wheel = device.ScrollDelta.Y * 0.1f;
        if (delta == Vector2.Zero && wheel == 0f) return;
        _orbit.x += delta.X * _orbit.xSpeed * 0.02f;
        _orbit.y = OrbitStep.LimitPitch(_orbit.y - delta.Y * _orbit.ySpeed * 0.02f, _orbit.yMinLimit, _orbit.yMaxLimit);
        _orbit.distance = Mathf.Clamp(_orbit.distance + wheel * _orbit.distance, _orbit.minDistance, _orbit.maxDistance);
    }

    private bool Pressed(InputDeviceState device, int i)
    {
        bool now = device.GetKey(Keys[i]);
        bool down = now && !_was[i];
        _was[i] = now;
        return down;
    }

    private static bool Edge(bool now, ref bool was)
    {
        bool down = now && !was;
        was = now;
        return down;
    }
}
