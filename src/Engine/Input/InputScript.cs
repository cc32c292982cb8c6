using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// Timed input events read from text, one per line: <c>TIME EVENT [ARGUMENTS]</c>, where TIME is seconds of
/// game time from the start of the run (or of the scene named by the last <c>from_scene</c>) and events are in
/// time order. <c>#</c> starts a comment; blank lines
/// are skipped.
/// <list type="bullet">
/// <item><c>key_down KEY</c>, <c>key_up KEY</c>, <c>key_tap KEY</c> — a key by its <see cref="KeyCode"/> name (UpArrow, Space, R, Return).</item>
/// <item><c>pointer_move X Y</c>, <c>pointer_down X Y</c>, <c>pointer_up X Y</c>, <c>click X Y</c> — the left button at screen pixels, origin bottom-left.</item>
/// <item><c>click_button NAME</c> — a click at the centre of the control called NAME on screen; <c>Parent/NAME</c> picks the one under an object called Parent.</item>
/// <item><c>scroll NOTCHES</c>, <c>pad_button_down BUTTON</c>, <c>pad_button_up BUTTON</c>, <c>pad_axis AXIS VALUE</c>, <c>tilt X Y Z</c>.</item>
/// <item><c>from_scene NAME</c> — waits for scene NAME to start (one that started after the event before it
/// counts); the times after it count from that scene's first frame, as in a run that started in it.</item>
/// <item><c>end</c> — nothing happens; the run ends with the last event, so it marks where.</item>
/// </list>
/// </summary>
public sealed class InputScript
{
    public enum EventKind { KeyDown, KeyUp, KeyTap, PointerMove, PointerDown, PointerUp, Click, Scroll, PadButtonDown, PadButtonUp, PadAxis, Tilt, ClickButton, FromScene, End }

    public readonly record struct ScriptEvent(double Time, EventKind Kind, int Code, Vector3 Value, int Line, string? Target = null);

    private static readonly Dictionary<string, EventKind> Names = new(StringComparer.Ordinal)
    {
        ["key_down"] = EventKind.KeyDown, ["key_up"] = EventKind.KeyUp, ["key_tap"] = EventKind.KeyTap,
        ["pointer_move"] = EventKind.PointerMove, ["pointer_down"] = EventKind.PointerDown, ["pointer_up"] = EventKind.PointerUp,
        ["click"] = EventKind.Click, ["click_button"] = EventKind.ClickButton, ["scroll"] = EventKind.Scroll,
        ["pad_button_down"] = EventKind.PadButtonDown, ["pad_button_up"] = EventKind.PadButtonUp, ["pad_axis"] = EventKind.PadAxis,
        ["tilt"] = EventKind.Tilt, ["from_scene"] = EventKind.FromScene, ["end"] = EventKind.End,
    };

    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>Game time of the last event (from the start of its scene after a <c>from_scene</c>): the run ends there.</summary>
    public double Duration => Events.Count == 0 ? 0 : Events[^1].Time;

    private InputScript(List<ScriptEvent> events) { Events = events; }

    /// <summary>The largest script read: a long solution is a few kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>The latest time an event may have: a run past a day of game time is a mistake, not a replay.</summary>
    public const double MaxTime = 24 * 60 * 60;

    /// <summary>
    /// Reads a script file. Anything but a regular file of at most <see cref="MaxBytes"/> is refused before it is
    /// opened, so a FIFO or a terminal never stalls the start and a device never streams without end.
    /// </summary>
    public static InputScript Load(string path, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new InputScriptException("the input script's path is empty");
        var (kind, size) = FileProbe.Probe(path);
        if (kind == FileKind.Missing) throw new InputScriptException($"the input script {path} doesn't exist");
        if (kind is not (FileKind.Regular or FileKind.Unknown))
            throw new InputScriptException($"the input script {path} is {FileProbe.Describe(kind)}, not a file");
        if (size > MaxBytes) throw new InputScriptException($"the input script {path} is too large ({size} bytes; at most {MaxBytes})");
        return Parse(ReadCapped(path), name ?? Path.GetFileName(path));
    }

    // The size seen before opening may have grown, or been unknown: never read more than the cap.
    private static string ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(MaxBytes + 1L, Math.Max(stream.CanSeek ? stream.Length + 1 : 0, 4096))];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > MaxBytes) throw new InputScriptException($"the input script {path} is too large (more than {MaxBytes} bytes)");
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, MaxBytes + 1L));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        return new System.Text.UTF8Encoding(false).GetString(buffer, 0, filled);
    }

    /// <summary>A piece of the script in a message: short, and without control characters that would garble a terminal.</summary>
    private static string Quote(string text)
    {
        const int Max = 40;
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, Max) + 1);
        foreach (var c in text.Length > Max ? text[..Max] : text) sb.Append(char.IsControl(c) ? '?' : c);
        if (text.Length > Max) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>Reads a script; a bad line throws <see cref="InputScriptException"/> naming the line.</summary>
    public static InputScript Parse(string text, string name = "script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            InputScriptException Fail(string problem) => new($"{name}:{lineNo}: {problem}");

            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
                throw Fail($"'{Quote(parts[0])}' is not a time in seconds");
            if (time > MaxTime) throw Fail($"time {Quote(parts[0])} is past the latest a script may run to ({MaxTime.ToString(CultureInfo.InvariantCulture)} s)");
            if (time < last) throw Fail($"time {Quote(parts[0])} comes before the previous event's {last.ToString(CultureInfo.InvariantCulture)}");
            last = time;
            if (parts.Length < 2) throw Fail("an event name must follow the time");
            if (!Names.TryGetValue(parts[1], out var kind)) throw Fail($"unknown event '{Quote(parts[1])}' (known: {string.Join(", ", Names.Keys)})");
            var args = parts[2..];

            void Count(int n)
            {
                if (args.Length != n) throw Fail($"{parts[1]} takes {n} argument{(n == 1 ? "" : "s")}, not {args.Length}");
            }
            float Num(int k)
            {
                if (!float.TryParse(args[k], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw Fail($"'{Quote(args[k])}' is not a number");
                return v;
            }
            T Enum<T>(int k) where T : struct, System.Enum
            {
                if (!ExactNames<T>.Values.TryGetValue(args[k], out var v)) throw Fail($"unknown {typeof(T).Name} '{Quote(args[k])}'");
                return v;
            }

            var e = kind switch
            {
                EventKind.KeyDown or EventKind.KeyUp or EventKind.KeyTap => Make(1, () => new ScriptEvent(time, kind, (int)Enum<KeyCode>(0), default, lineNo)),
                EventKind.PointerMove or EventKind.PointerDown or EventKind.PointerUp or EventKind.Click =>
                    Make(2, () => new ScriptEvent(time, kind, 0, new Vector3(Num(0), Num(1), 0), lineNo)),
                EventKind.Scroll => Make(1, () => new ScriptEvent(time, kind, 0, new Vector3(Num(0), 0, 0), lineNo)),
                EventKind.PadButtonDown or EventKind.PadButtonUp => Make(1, () => new ScriptEvent(time, kind, (int)Enum<GamepadButton>(0), default, lineNo)),
                EventKind.PadAxis => Make(2, () => new ScriptEvent(time, kind, (int)Enum<GamepadAxis>(0), new Vector3(Num(1), 0, 0), lineNo)),
                EventKind.ClickButton or EventKind.FromScene => Make(1, () => new ScriptEvent(time, kind, 0, default, lineNo, args[0])),
                EventKind.Tilt => Make(3, () => new ScriptEvent(time, kind, 0, new Vector3(Num(0), Num(1), Num(2)), lineNo)),
                _ => Make(0, () => new ScriptEvent(time, kind, 0, default, lineNo)),
            };
            events.Add(e);
            // The times after a scene marker start again from that scene's start.
            if (kind == EventKind.FromScene) last = 0;

            ScriptEvent Make(int n, Func<ScriptEvent> build) { Count(n); return build(); }
        }
        if (events.Count == 0) throw new InputScriptException($"{name}: no events");
        return new InputScript(events);
    }
}

/// <summary>
/// An enum's names, exactly as written. Enum.TryParse also takes numbers and comma lists ("UpArrow,DownArrow"
/// ORs two codes into a third key), which no script means.
/// </summary>
internal static class ExactNames<T> where T : struct, Enum
{
    public static readonly Dictionary<string, T> Values = Enum.GetNames<T>().ToDictionary(n => n, Enum.Parse<T>, StringComparer.Ordinal);
}

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Replays an <see cref="InputScript"/> through <see cref="InputSystem.Virtual"/>: each event is queued in the
/// first frame whose game time has reached it (so it takes effect at that frame's input latch or the next).
/// After a <c>from_scene</c> marker the times count from the first frame of the scene it names, so a level's
/// solution replays frame for frame the same after menu clicks as in a run started in the level.
/// Call <see cref="Update"/> once per frame before the frame runs.
/// </summary>
public sealed class InputScriptPlayer
{
    // A tenth of a millisecond of slack absorbs the rounding of a clock summed from frame times.
    private const double Slack = 1e-4;
    private readonly InputScript _script;
    private int _next;
    // Where the times of the events now due count from, and the scene a marker waits for (since when).
    private double _base;
    private string? _awaited;
    private double _awaitedSince;
    private double _lastQueued;
    // The scene seen at the last call and when its first frame began.
    private Scene? _scene;
    private double _sceneStart;
    private double? _previousCall;

    public InputScriptPlayer(InputScript script) { _script = script; }

    /// <summary>True once every event has been queued.</summary>
    public bool Finished => _next >= _script.Events.Count;

    /// <summary>Queues every event due by <paramref name="time"/> (seconds of game time since the run began).</summary>
    public void Update(double time, VirtualInput v)
    {
        var scene = SceneManager.GetActiveScene();
        if (!ReferenceEquals(scene, _scene))
        {
            // A load takes effect at the start of a frame, which ran after the previous call: that call's time is
            // the scene's start. The scene a run starts in starts now.
            _scene = scene;
            _sceneStart = _previousCall ?? time;
        }
        _previousCall = time;

        while (_next < _script.Events.Count)
        {
            if (_awaited != null)
            {
                if (scene.Name != _awaited || _sceneStart < _awaitedSince - Slack) return;
                _base = _sceneStart;
                _awaited = null;
            }
            var e = _script.Events[_next];
            if (_base + e.Time > time + Slack) return;
            _next++;
            if (e.Kind == InputScript.EventKind.FromScene)
            {
                _awaited = e.Target;
                _awaitedSince = _lastQueued;
                continue;
            }
            _lastQueued = time;
            Apply(e, v);
        }
    }

    private static void Apply(InputScript.ScriptEvent e, VirtualInput v)
    {
        var p = new Vector2(e.Value.X, e.Value.Y);
        switch (e.Kind)
        {
            case InputScript.EventKind.KeyDown: v.PressKey((KeyCode)e.Code); break;
            case InputScript.EventKind.KeyUp: v.ReleaseKey((KeyCode)e.Code); break;
            case InputScript.EventKind.KeyTap: v.TapKey((KeyCode)e.Code); break;
            case InputScript.EventKind.PointerMove: v.MovePointer(p); break;
            case InputScript.EventKind.PointerDown: v.MovePointer(p); v.PressMouseButton(); break;
            case InputScript.EventKind.PointerUp: v.MovePointer(p); v.ReleaseMouseButton(); break;
            case InputScript.EventKind.Click: v.Click(p); break;
            case InputScript.EventKind.Scroll: v.ScrollWheel(e.Value.X); break;
            case InputScript.EventKind.PadButtonDown: v.PressGamepadButton((GamepadButton)e.Code); break;
            case InputScript.EventKind.PadButtonUp: v.ReleaseGamepadButton((GamepadButton)e.Code); break;
            case InputScript.EventKind.PadAxis: v.SetGamepadAxis((GamepadAxis)e.Code, e.Value.X); break;
            case InputScript.EventKind.Tilt: v.SetAcceleration(e.Value); break;
            case InputScript.EventKind.ClickButton:
                if (FindControl(e.Target!) is { } centre) v.Click(centre);
                // A scripted run that can't find its button has gone off its track: say where, as an error line.
                else Debug.LogError($"input script line {e.Line}: no control named '{e.Target}' on screen");
                break;
        }
    }

    /// <summary>
    /// The screen centre of the control that takes pointers called <paramref name="path"/> ("Name", or
    /// "Parent/Name" with Parent any ancestor): active, enabled and interactable; null when there is none.
    /// </summary>
    public static Vector2? FindControl(string path)
    {
        var parts = path.Split('/');
        foreach (var s in Selectable.AllSelectables)
        {
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || !Matches(s.Transform, parts)) continue;
            var r = s.RectTransform.ScreenBounds();
            return r.Center;
        }
        return null;
    }

    private static bool Matches(Transform t, string[] parts)
    {
        if (t.GameObject.Name != parts[^1]) return false;
        int k = parts.Length - 2;
        for (var a = t.Parent; a != null && k >= 0; a = a.Parent)
            if (a.GameObject.Name == parts[k]) k--;
        return k < 0;
    }
}
