using System.Globalization;

namespace Game.Replays;

/// <summary>
/// The replay's side of a level scene while a run is watched: feeds the recorded input each frame, reads the
/// viewer's keys and gamepad from the devices (which the rest of the game no longer hears) and shows where the
/// replay is. Space (pad A) pauses, 1 to 4 pick 0.5×, 1×, 2×, 4× (the d-pad's up and down step the speed), Left and
/// Right (the d-pad's) jump five seconds, Home (pad X) goes back to the start, C (the right bumper) switches the
/// camera, a click or a drag on the timeline seeks, another drag and the wheel turn and zoom the orbit view,
/// Escape (pad B) leaves. The recorded run's own pad
/// presses come through the game's input, never the devices, so none of these clash with them.
/// </summary>
[ExecutionOrder(-600)]
public sealed class ReplayDriver : Behaviour
{
    public RunRecorder? Recorder;
    public Text? Status;
    /// <summary>The key hint under the status; a second line names the pad's buttons while a pad is connected.</summary>
    public Text? Keys, PadKeys;
    /// <summary>The timeline: the area that takes the pointer, its track, the track's fill and the thumb.</summary>
    public RectTransform? Timeline, Track, Fill, Thumb;

    public const string KeyHint = "Space pause · 1-4 speed · ←/→ 5 s · Home start · C camera · Esc leave";
    public const string PadHint = "Pad: A pause · D-pad ↑/↓ speed · ←/→ 5 s · X start · RB camera · B leave";

    private enum Control { Pause, Speed1, Speed2, Speed3, Speed4, Faster, Slower, Back, On, Start, Camera, Leave }

    /// <summary>Each control's key and pad button (none where it has no such).</summary>
    private static readonly (KeyCode? Key, KeyCode? Key2, GamepadButton? Pad)[] Bindings =
    [
        (KeyCode.Space, null, GamepadButton.A),
        (KeyCode.Alpha1, null, null), (KeyCode.Alpha2, null, null), (KeyCode.Alpha3, null, null), (KeyCode.Alpha4, null, null),
        (null, null, GamepadButton.DpadUp), (null, null, GamepadButton.DpadDown),
        (KeyCode.LeftArrow, null, GamepadButton.DpadLeft), (KeyCode.RightArrow, null, GamepadButton.DpadRight),
        (KeyCode.Home, null, GamepadButton.X),
        (KeyCode.C, KeyCode.M, GamepadButton.RightBumper),
        (KeyCode.Escape, null, GamepadButton.B),
    ];
    private readonly bool[] _was = new bool[Bindings.Length];

    protected override void Awake()
    {
        var p = ReplayPlayback.Active;
        if (p == null) { Enabled = false; return; }
        p.SceneWoke();
        // What the viewer holds as the level opens is no press.
        var device = Runtime.Current.Input.Device;
        for (int i = 0; i < Bindings.Length; i++) _was[i] = Held(device, i);
        // Paused, no frame runs and so no Update: the loop hands the controls over between frames.
        p.Idle = Controls;
    }

    protected override void OnDestroy()
    {
        if (ReplayPlayback.Active is { } p && p.Idle == Controls) p.Idle = null;
    }

    private double Now => Recorder.IsAlive() ? Recorder.LevelTime : 0;

    protected override void Update()
    {
        var p = ReplayPlayback.Active;
        if (p == null) return;
        p.Reached(Now);
        Controls();
    }

    /// <summary>The viewer's controls, read from the devices: in every frame, and in the loops that run none.</summary>
    private void Controls()
    {
        var p = ReplayPlayback.Active;
        if (p == null || !GameObject.IsAlive()) return;
        var device = Runtime.Current.Input.Device;
        if (Pressed(device, Control.Pause)) p.TogglePause();
        for (int s = 0; s < 4; s++) if (Pressed(device, Control.Speed1 + s)) p.SetSpeed(s);
        if (Pressed(device, Control.Faster)) p.SetSpeed(p.SpeedIndex + 1);
        if (Pressed(device, Control.Slower)) p.SetSpeed(p.SpeedIndex - 1);
        if (Pressed(device, Control.Back)) p.JumpTo(Now - ReplayPlayback.JumpSeconds, Now);
        if (Pressed(device, Control.On)) p.JumpTo(Now + ReplayPlayback.JumpSeconds, Now);
        if (Pressed(device, Control.Start)) p.JumpTo(0, Now);
        if (Pressed(device, Control.Camera)) FindObjectOfType<CameraManager>()?.NextCam();
        // A press on the timeline is a seek, not a turn of the orbit view.
        if (!ScrubByViewer(device, p)) OrbitByViewer(device);
        if (Pressed(device, Control.Leave))
        {
            ReplayPlayback.Leave();
            return;
        }
        double shown = _scrubTo ?? Math.Min(Now, p.Run.Duration);
        SetTimeline(p.Run.Duration > 0 ? (float)Math.Clamp(shown / p.Run.Duration, 0, 1) : 0);
        if (Status.IsAlive())
            Status.Value = string.Create(CultureInfo.InvariantCulture,
                $"REPLAY  {p.Speed:0.#}×{(p.Paused ? "  PAUSED" : "")}  {Math.Min(Now, p.Run.Duration):0.0} / {p.Run.Duration:0.0} s{(_scrubTo is double to ? $"   → {to:0.0} s" : "")}");
        if (PadKeys.IsAlive())
        {
            bool pad = device.Gamepads[0].Connected;
            if (PadKeys.GameObject.ActiveSelf != pad) PadKeys.GameObject.SetActive(pad);
        }
    }

    // Late, so the recorded events due by the next frame are queued after everything this frame did.
    protected override void LateUpdate() => ReplayPlayback.Active?.Feed();

    private bool _dragging;
    private Vector2 _lastPointer;
    private CameraMove? _orbit;

    private double? _scrubTo;
    private bool _pointerWasDown;

    /// <summary>
    /// A press on the timeline starts a seek: while the button is held the thumb follows the pointer along the track
    /// (anywhere across the screen), and letting go jumps there (back re-simulates from the start, as the keys' jumps
    /// do). Answers whether the pointer belongs to the timeline this frame.
    /// </summary>
    private bool ScrubByViewer(InputDeviceState device, ReplayPlayback p)
    {
        bool held = device.GetKey(KeyCode.Mouse0);
        bool pressed = held && !_pointerWasDown;
        _pointerWasDown = held;
        if (!Track.IsAlive() || !Timeline.IsAlive() || p.Run.Duration <= 0) return false;
        if (pressed && Timeline.ContainsScreenPoint(device.PointerPosition)) _scrubTo = 0;
        if (_scrubTo == null) return false;
        _scrubTo = TrackFraction(device.PointerPosition) * p.Run.Duration;
        if (held) return true;
        p.JumpTo(_scrubTo.Value, Now);
        _scrubTo = null;
        // The release ends the press: the orbit view doesn't take it as a drag.
        _dragging = false;
        return true;
    }

    /// <summary>Where a screen point lies along the track, 0 at its start to 1 at its end.</summary>
    public float TrackFraction(Vector2 screen)
    {
        if (!Track.IsAlive()) return 0;
        var local = Track.InverseTransformPoint(new Vector3(screen, 0f));
        var r = Track.Rect;
        return r.Width > 0 ? Math.Clamp((local.X - r.XMin) / r.Width, 0f, 1f) : 0f;
    }

    private void SetTimeline(float fraction)
    {
        if (Fill.IsAlive()) Fill.AnchorMax = new Vector2(fraction, 1);
        if (Thumb.IsAlive()) Thumb.AnchorMin = Thumb.AnchorMax = new Vector2(fraction, 0.5f);
    }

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

    private static bool Held(InputDeviceState device, int i)
    {
        var (key, key2, pad) = Bindings[i];
        return key is { } k && device.GetKey(k) || key2 is { } k2 && device.GetKey(k2) || pad is { } b && device.Gamepads[0].Buttons[(int)b];
    }

    private bool Pressed(InputDeviceState device, Control c)
    {
        int i = (int)c;
        bool now = Held(device, i);
        bool down = now && !_was[i];
        _was[i] = now;
        return down;
    }
}
