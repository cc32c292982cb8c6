/*
 * Shared helpers that build canvases, images and buttons, send input and record pointer events.
 * Tests create elements inside a scene callback, find screen positions with Centre, then use Click
 * or Tap, which also step the host. EventLog is attached to an element when the order of its
 * events matters.
 */
using Engine.Tests.Support;

namespace Engine.Tests.UI;

/// <summary>Small UI scenes for the tests: a canvas scaled from 1920 × 1080 and helpers to place elements and click.</summary>
internal static class UiFixture
{
    /// <summary>
    /// At 1280 × 720 width and height both scale by two thirds, so the even match between them
    /// gives that same factor.
    /// </summary>
    public static Canvas NewCanvas(int sortingOrder = 0) => Canvas.Create("Canvas", sortingOrder, matchWidthOrHeight: 0.5f);

    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, pos, size);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>
    /// The anchor is the parent's centre, so pos is an offset from there. The button shares its
    /// object with the image that draws it.
    /// </summary>
    public static Button ButtonAt(Transform parent, string name, Vector2 pos, Vector2? size = null)
    {
        var img = Box(parent, name, new Vector2(0.5f), pos, size ?? new Vector2(160, 80));
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>Screen centre of an element.</summary>
    public static Vector2 Centre(Component c)
    {
        // Corners 0 and 2 are opposite, so their average is the centre whatever the pivot. The
        // cast throws for a component without a RectTransform.
        var corners = ((RectTransform)c.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public static void Click(EngineHost host, Vector2 at)
    {
        host.Runtime.Input.Virtual.Click(at);
        // Input is queued first and handled by these frames, so callers can assert straight away.
        host.Frames(2);
    }

    public static void Tap(EngineHost host, KeyCode key)
    {
        host.Runtime.Input.Virtual.TapKey(key);
        host.Frames(2);
    }

    /// <summary>
    /// Null both when there is no event system and when nothing is selected.
    /// </summary>
    public static GameObject? Selected => EventSystem.Current?.CurrentSelectedGameObject;
}

/// <summary>Records pointer events in order, as "Name:Event".</summary>
internal sealed class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events = new();
    /// <summary>
    /// The element's name is put in front, so entries tell which object received the event.
    /// </summary>
    private void Add(string e) => Events.Add($"{Name}:{e}");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
}
