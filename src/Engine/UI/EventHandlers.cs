using System.Buffers;

namespace Engine;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>Sends an event to the handlers of one object, or of the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    private static bool Takes(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : c.IsActiveAndEnabled;

    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        foreach (var c in go.ComponentList)
            if (c is T && Takes(c)) return true;
        return false;
    }

    /// <summary>Runs <paramref name="call"/> on every enabled handler of <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler =>
        Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>
    /// Runs <paramref name="call"/> with <paramref name="data"/> on every enabled handler of <paramref name="target"/>;
    /// true if there was one. With a static lambda nothing is allocated per event.
    /// </summary>
    public static bool Execute<T, TData>(GameObject? target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        // Handlers may add or remove components: walk a snapshot, from a pool because events can nest.
        var list = target.ComponentList;
        int n = list.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(snapshot);
        bool any = false;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c is not T h || !Takes(c)) continue;
                any = true;
                try { call(h, data); }
                catch (Exception e) { Debug.LogException(e, c); }
            }
        }
        finally { ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends to the nearest handler up the hierarchy; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, Action<T> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(root);
        if (h != null) Execute(h, call);
        return h;
    }

    /// <inheritdoc cref="ExecuteHierarchy{T}(GameObject?, Action{T})"/>
    public static GameObject? ExecuteHierarchy<T, TData>(GameObject? root, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(root);
        if (h != null) Execute(h, data, call);
        return h;
    }
}
