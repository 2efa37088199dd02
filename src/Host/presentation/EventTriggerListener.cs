using KilnEngine;
using KilnEngine.UI;

namespace Common.Utils;

/// <summary>
/// Hands the UI event system's pointer and selection events of one scene object to script functions, one per
/// event type, each called with the object and the event data. A click that ends a drag is not reported.
/// Every entry point of the engine's event trigger is replaced, so listeners stored on that base are not used.
/// Main thread only.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void InputHandle(Node go, UiEventData eventData);

    bool m_Draging;

    public InputHandle? onClick, onDown, onUp, onEnter, onExit, onSelect, onUpdateSelect, onDeSelect,
        onInitializePotentialDrag, onBeginDrag, onDrag, onDragEnd, onDrop, onScroll, onMove, onSubmit;

    /// <summary>The listener on <paramref name="_go"/>, added on first use; null (logged) without an object.</summary>
    public static EventTriggerListener? Get(Node? _go)
    {
        if (!KilnObject.IsAlive(_go))
        {
            Log.Error("[EventTriggerListener]: Get without a scene object.");
            return null;
        }
        return _go!.GetComponent<EventTriggerListener>() ?? _go.AddComponent<EventTriggerListener>();
    }

    /// <summary>Puts <paramref name="_handle"/> in the slot of <paramref name="_eventType"/> (null clears it); other types change nothing.</summary>
    public void SetEventHandle(UiEventType _eventType, InputHandle? _handle)
    {
        switch (_eventType)
        {
            case UiEventType.PointerEnter: onEnter = _handle; break;
            case UiEventType.PointerExit: onExit = _handle; break;
            case UiEventType.PointerDown: onDown = _handle; break;
            case UiEventType.PointerUp: onUp = _handle; break;
            case UiEventType.PointerClick: onClick = _handle; break;
            case UiEventType.Drag: onDrag = _handle; break;
            case UiEventType.Drop: onDrop = _handle; break;
            case UiEventType.Scroll: onScroll = _handle; break;
            case UiEventType.UpdateSelected: onUpdateSelect = _handle; break;
            case UiEventType.Select: onSelect = _handle; break;
            case UiEventType.Deselect: onDeSelect = _handle; break;
            case UiEventType.Move: onMove = _handle; break;
            case UiEventType.InitializePotentialDrag: onInitializePotentialDrag = _handle; break;
            case UiEventType.BeginDrag: onBeginDrag = _handle; break;
            case UiEventType.EndDrag: onDragEnd = _handle; break;
            case UiEventType.Submit: onSubmit = _handle; break;
        }
    }

    void Call(InputHandle? handle, UiEventData data) => handle?.Invoke(Node, data);

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!m_Draging) Call(onClick, eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        m_Draging = true;
        Call(onBeginDrag, eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        m_Draging = false;
        Call(onDragEnd, eventData);
    }

    public override void OnPointerDown(PointerEventData eventData) => Call(onDown, eventData);
    public override void OnPointerUp(PointerEventData eventData) => Call(onUp, eventData);
    public override void OnPointerEnter(PointerEventData eventData) => Call(onEnter, eventData);
    public override void OnPointerExit(PointerEventData eventData) => Call(onExit, eventData);
    public override void OnSelect(UiEventData eventData) => Call(onSelect, eventData);
    public override void OnUpdateSelected(UiEventData eventData) => Call(onUpdateSelect, eventData);
    public override void OnDeselect(UiEventData eventData) => Call(onDeSelect, eventData);
    public override void OnInitializePotentialDrag(PointerEventData eventData) => Call(onInitializePotentialDrag, eventData);
    public override void OnDrag(PointerEventData eventData) => Call(onDrag, eventData);
    public override void OnDrop(PointerEventData eventData) => Call(onDrop, eventData);
    public override void OnScroll(PointerEventData eventData) => Call(onScroll, eventData);
    public override void OnMove(AxisEventData eventData) => Call(onMove, eventData);
    public override void OnSubmit(UiEventData eventData) => Call(onSubmit, eventData);

    /// <summary>Cancel has no slot here.</summary>
    public override void OnCancel(UiEventData eventData) { }

    /// <summary>
    /// Hands <paramref name="data"/> on to the other objects under its pointer, nearest first: every object the
    /// current event system hits there except the pointer's current raycast object gets <paramref name="function"/>.
    /// </summary>
    public static void PassEvent<T>(PointerEventData data, Action<T, PointerEventData> function) where T : class, IUiEventReceiver
    {
        if (EventSystem.Current is not { } system) return;
        var hits = new List<UiRaycastHit>();
        system.RaycastAll(data.Position, hits);
        var current = data.PointerCurrentRaycast?.Node;
        foreach (var hit in hits)
            if (!ReferenceEquals(hit.Node, current)) UiEvents.Execute(hit.Node, data, function);
    }

    protected override void OnQuitting()
    {
        onClick = onDown = onUp = onEnter = onExit = onSelect = onUpdateSelect = onDeSelect = null;
        onInitializePotentialDrag = onBeginDrag = onDrag = onDragEnd = onDrop = onScroll = onMove = onSubmit = null;
        base.OnQuitting();
    }
}
