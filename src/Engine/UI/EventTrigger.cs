namespace Engine;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Relays UI events to callbacks chosen per event type, so a scene can wire a picture's press, drag and
/// release to a controller's operations.
/// </summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }
        public UiEvent<BaseEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds a callback for one event type (creating its entry).</summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData> callback) => EntryFor(type).Callback.AddListener(callback);

    /// <summary>Binds an operation by name; a one-parameter operation receives the event data.</summary>
    public void AddListener(EventTriggerType type, Component target, string methodName, object? argument = null) =>
        EntryFor(type).Callback.AddListener(target, methodName, argument);

    private Entry EntryFor(EventTriggerType type)
    {
        var e = Triggers.Find(t => t.EventId == type);
        if (e == null) { e = new Entry { EventId = type }; Triggers.Add(e); }
        return e;
    }

    private void Fire(EventTriggerType type, BaseEventData data)
    {
        // The entries there were when the event came: one a callback adds waits for the next event. By index, so a
        // press or a drag allocates nothing.
        int n = Triggers.Count;
        for (int i = 0; i < n && i < Triggers.Count; i++)
            if (Triggers[i].EventId == type) Triggers[i].Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Fire(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Fire(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
    public void OnSelect(BaseEventData e) => Fire(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Fire(EventTriggerType.Deselect, e);
    public void OnMove(AxisEventData e) => Fire(EventTriggerType.Move, e);
    public void OnSubmit(BaseEventData e) => Fire(EventTriggerType.Submit, e);
    public void OnCancel(BaseEventData e) => Fire(EventTriggerType.Cancel, e);
}
