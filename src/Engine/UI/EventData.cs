using System.Numerics;

namespace Engine;

public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) { CurrentEventSystem = eventSystem; }
    public EventSystem? CurrentEventSystem { get; internal set; }
    public GameObject? SelectedObject => CurrentEventSystem?.CurrentSelectedGameObject;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>The element under a pointer and where.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Vector2 ScreenPosition, int Depth)
{
    public bool IsValid => GameObject != null;
}

/// <summary>One pointer (the mouse or a finger) as the UI sees it; the same object follows a press to its release.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1 the mouse, otherwise the finger id.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    /// <summary>The element the pointer is over (the deepest one that takes enter and exit).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The element that took the press (handles down or click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The element hit by the press, whether it handles it or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerClick { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    public List<GameObject> Hovered { get; } = new();
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

/// <summary>A navigation move (direction keys, stick, remote).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public MoveDirection MoveDir { get; internal set; }
    public Vector2 MoveVector { get; internal set; }
}
