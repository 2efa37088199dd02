/*
 * Forwards UI event callbacks to listeners kept per event type in one dictionary. Code subscribes
 * on the action that Entry returns; UiEvents finds the component through its receiver interfaces,
 * and each On method hands its data to Raise, which invokes the stored action. Implementing these
 * interfaces makes the node a handler even for types without listeners: while the component is
 * active and enabled, UiEvents.GetHandler stops here and ancestors do not get the event.
 */
namespace KilnEngine.UI;

/// <summary>
/// Receives every UI event on its node and calls the listeners registered per event type. Each entry point
/// is virtual so a derived listener can replace the delivery (scripts' event listeners do).
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver,
    IUpdateSelectedReceiver, ISelectReceiver, IDeselectReceiver, IMoveReceiver, ISubmitReceiver, ICancelReceiver
{
    /// <summary>
    /// Holds a type only once Entry has been asked for it.
    /// </summary>
    readonly Dictionary<UiEventType, UiAction<UiEventData>> m_entries = new();

    /// <summary>The listeners of one event type (created on first use).</summary>
    public UiAction<UiEventData> Entry(UiEventType type)
    {
        // The new action is stored before it is returned, so listeners added to it are the ones
        // Raise finds, and repeated calls share one action.
        if (!m_entries.TryGetValue(type, out var action)) m_entries[type] = action = new UiAction<UiEventData>();
        return action;
    }

    void Raise(UiEventType type, UiEventData data)
    {
        // Looks up without creating, so a type nobody asked for does nothing.
        if (m_entries.TryGetValue(type, out var action)) action.Invoke(data);
    }

    /// <summary>
    /// An override that skips the base call also silences the registered listeners for that event.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(UiEventType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(UiEventType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(UiEventType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(UiEventType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(UiEventType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(UiEventType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(UiEventType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(UiEventType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(UiEventType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Raise(UiEventType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(UiEventType.Scroll, eventData);
    public virtual void OnUpdateSelected(UiEventData eventData) => Raise(UiEventType.UpdateSelected, eventData);
    public virtual void OnSelect(UiEventData eventData) => Raise(UiEventType.Select, eventData);
    public virtual void OnDeselect(UiEventData eventData) => Raise(UiEventType.Deselect, eventData);
    /// <summary>
    /// Listeners get the data typed as UiEventData and must cast to read axis members.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Raise(UiEventType.Move, eventData);
    public virtual void OnSubmit(UiEventData eventData) => Raise(UiEventType.Submit, eventData);
    public virtual void OnCancel(UiEventData eventData) => Raise(UiEventType.Cancel, eventData);
}
