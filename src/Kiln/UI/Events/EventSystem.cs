namespace KilnEngine.UI;

/// <summary>
/// Turns the pointer and keyboard into UI events, once per frame. Per frame: the selected object gets
/// update-selected (and, unless that used the event, move, submit or cancel from the keys); then the
/// pointer: enter/exit as it moves between objects; on press, down and initialise-potential-drag; while
/// held, begin drag once it moved past <see cref="DragThreshold"/> pixels, then drag; on release, in this
/// order: up, click (when released over the pressed object), drop, end drag; and scroll from the wheel.
/// </summary>
public sealed class EventSystem : Behaviour
{
    static EventSystem? s_current;
    readonly List<UiRaycastHit> m_hits = new(), m_fingerHits = new();
    readonly PointerEventData[] m_pointers = new PointerEventData[3];
    Node? m_selected;
    bool m_selecting;

    static EventSystem() => Engine.WorldReset += () => s_current = null;

    /// <summary>The event system that runs (the most recently enabled one).</summary>
    public static EventSystem? Current => KilnObject.IsAlive(s_current) ? s_current : null;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Null reads <see cref="UiInput.Source"/>.</summary>
    public IUiInput? Input { get; set; }

    public Node? FirstSelected { get; set; }

    /// <summary>World raycasters besides the enabled <see cref="PhysicsRaycaster"/>s; their hits come after the UI's.</summary>
    public List<IWorldRaycaster> WorldRaycasters { get; } = new();

    public Node? SelectedObject => KilnObject.IsAlive(m_selected) ? m_selected : null;

    /// <summary>Seconds between two clicks that count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    IUiInput Source => Input ?? UiInput.Source;

    protected override void OnEnabled()
    {
        s_current = this;
        UiSystem.EnsureHooked();
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    protected override void OnFirstFrame()
    {
        if (FirstSelected is not null) SetSelectedObject(FirstSelected);
    }

    /// <summary>The pointer state of a mouse button (-1 left, -2 right, -3 middle).</summary>
    public PointerEventData Pointer(PointerButton button) => m_pointers[(int)button] ??= new PointerEventData(this)
    {
        PointerId = -1 - (int)button,
        Button = button,
    };

    /// <summary>Makes <paramref name="node"/> the selected object: the old one hears deselect, the new one select.</summary>
    public void SetSelectedObject(Node? node, UiEventData? data = null)
    {
        if (m_selecting) return; // a select handler selecting again would recurse
        if (ReferenceEquals(node, SelectedObject)) return;
        m_selecting = true;
        try
        {
            data ??= new UiEventData(this);
            var old = SelectedObject;
            m_selected = null;
            UiEvents.Execute<IDeselectReceiver, UiEventData>(old, data, static (r, d) => r.OnDeselect(d));
            m_selected = node;
            UiEvents.Execute<ISelectReceiver, UiEventData>(node, data, static (r, d) => r.OnSelect(d));
        }
        finally { m_selecting = false; }
    }

    /// <summary>Every object under a screen point, nearest first: UI graphics, then world objects.</summary>
    public void RaycastAll(Vector2 screen, List<UiRaycastHit> hits)
    {
        hits.Clear();
        UiSystem.Raycast(screen, hits);
        var world = new List<UiRaycastHit>();
        foreach (var r in WorldRaycasters) r.Raycast(screen, world);
        foreach (var r in PhysicsRaycaster.Active) r.Raycast(screen, world);
        world.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        hits.AddRange(world);
    }

    /// <summary>
    /// True when a pointer is over a UI graphic: a mouse button id (-1 left, or any pointer; -2 right; -3 middle)
    /// as this frame's pointer pass saw it, or the finger id of a current touch, tested where that finger is.
    /// </summary>
    public bool IsPointerOverUi(int pointerId = -1)
    {
        if (pointerId >= 0)
        {
            foreach (var touch in KilnEngine.Input.Touches)
            {
                if (touch.FingerId != pointerId) continue;
                m_fingerHits.Clear();
                UiSystem.Raycast(touch.Position, m_fingerHits);
                return m_fingerHits.Count > 0;
            }
            return false;
        }
        var index = pointerId is -2 or -3 ? -1 - pointerId : 0;
        var data = m_pointers[index];
        return data?.PointerEnter is { } n && KilnObject.IsAlive(n) && data.PointerCurrentRaycast is { Graphic: not null };
    }

    protected override void OnFrame()
    {
        if (!ReferenceEquals(Current, this)) return;
        var input = Source;
        try
        {
            ProcessKeyboard(input);
            bool noneSelected = SelectedObject is null;
            if (input.PointerPresent) ProcessPointer(input);
            // A click on a field and the typing after it can fall into one slow frame: the keys were read with
            // nothing selected, so the field the press selected takes them instead of their being lost.
            if (noneSelected && SelectedObject is { } selected)
                UiEvents.Execute<IUpdateSelectedReceiver, UiEventData>(selected, new UiEventData(this), static (r, d) => r.OnUpdateSelected(d));
        }
        finally
        {
            if (input is ScriptedUiInput scripted) scripted.EndFrame();
        }
    }

    void ProcessKeyboard(IUiInput input)
    {
        var selected = SelectedObject;
        // Tab walks the controls in reading order (Shift+Tab back), from the selected one or from the start
        if (input.KeyDown(UiKey.Tab) && Selectable.NextInReadingOrder(selected?.GetComponent<Selectable>(), input.ShiftHeld) is { } next)
        {
            SetSelectedObject(next.Node);
            return;
        }
        if (selected is null) return;
        var data = new UiEventData(this);
        UiEvents.Execute<IUpdateSelectedReceiver, UiEventData>(selected, data, static (r, d) => r.OnUpdateSelected(d));
        if (data.Used) return;
        var move = new AxisEventData(this);
        if (input.KeyDown(UiKey.Left)) { move.MoveDir = MoveDirection.Left; move.MoveVector = Vector2.left; }
        else if (input.KeyDown(UiKey.Right)) { move.MoveDir = MoveDirection.Right; move.MoveVector = Vector2.right; }
        else if (input.KeyDown(UiKey.Up)) { move.MoveDir = MoveDirection.Up; move.MoveVector = Vector2.up; }
        else if (input.KeyDown(UiKey.Down)) { move.MoveDir = MoveDirection.Down; move.MoveVector = Vector2.down; }
        if (move.MoveDir != MoveDirection.None) UiEvents.Execute<IMoveReceiver, AxisEventData>(selected, move, static (r, d) => r.OnMove(d));
        if (input.KeyDown(UiKey.Enter)) UiEvents.Execute<ISubmitReceiver, UiEventData>(SelectedObject, new UiEventData(this), static (r, d) => r.OnSubmit(d));
        if (input.KeyDown(UiKey.Escape)) UiEvents.Execute<ICancelReceiver, UiEventData>(SelectedObject, new UiEventData(this), static (r, d) => r.OnCancel(d));
    }

    void ProcessPointer(IUiInput input)
    {
        var position = input.PointerPosition;
        RaycastAll(position, m_hits);
        UiRaycastHit? top = m_hits.Count > 0 ? m_hits[0] : null;
        var over = top?.Node;
        for (int b = 0; b < 3; b++)
        {
            var button = (PointerButton)b;
            bool pressedNow = input.ButtonDown(button), releasedNow = input.ButtonUp(button);
            var data = m_pointers[b];
            if (data is null && !pressedNow && b != 0) continue;
            data = Pointer(button);
            data.Reset();
            data.Delta = position - data.Position;
            data.Position = position;
            data.ScrollDelta = b == 0 ? input.ScrollDelta : Vector2.zero;
            data.PointerCurrentRaycast = top;
            if (pressedNow) Press(data, over, top);
            // the movement of a release frame still counts as dragging, so a quick flick ends where the pointer did
            else if (input.ButtonHeld(button) || releasedNow) ProcessDrag(data);
            if (releasedNow) Release(data, over);
            if (b == 0) UpdateHover(data, over);
        }
        var left = Pointer(PointerButton.Left);
        if (left.IsScrolling)
            UiEvents.ExecuteHierarchy<IScrollReceiver, PointerEventData>(over, left, static (r, d) => r.OnScroll(d));
    }

    void Press(PointerEventData data, Node? over, UiRaycastHit? hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        // a press elsewhere ends the current selection
        if (UiEvents.GetHandler<ISelectReceiver>(over) is var selectable && !ReferenceEquals(selectable, SelectedObject))
            SetSelectedObject(null, data);
        var pressed = UiEvents.ExecuteHierarchy<IPointerDownReceiver, PointerEventData>(over, data, static (r, d) => r.OnPointerDown(d))
            ?? UiEvents.GetHandler<IPointerClickReceiver>(over);
        float now = FrameClock.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = UiEvents.GetHandler<IDragReceiver>(over);
        if (data.PointerDrag is not null)
            UiEvents.Execute<IInitializePotentialDragReceiver, PointerEventData>(data.PointerDrag, data, static (r, d) => r.OnInitializePotentialDrag(d));
    }

    void Release(PointerEventData data, Node? over)
    {
        UiEvents.Execute<IPointerUpReceiver, PointerEventData>(data.PointerPress, data, static (r, d) => r.OnPointerUp(d));
        var clickHandler = UiEvents.GetHandler<IPointerClickReceiver>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            UiEvents.Execute<IPointerClickReceiver, PointerEventData>(data.PointerPress, data, static (r, d) => r.OnPointerClick(d));
        if (data.PointerDrag is not null && data.Dragging)
            UiEvents.ExecuteHierarchy<IDropReceiver, PointerEventData>(over, data, static (r, d) => r.OnDrop(d));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
            UiEvents.Execute<IEndDragReceiver, PointerEventData>(data.PointerDrag, data, static (r, d) => r.OnEndDrag(d));
        data.Dragging = false;
        data.PointerDrag = null;
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null) return;
        if (!data.Dragging)
        {
            float moved = (data.Position - data.PressPosition).magnitude;
            if (data.UseDragThreshold && moved < DragThreshold) return;
            if (!data.UseDragThreshold && moved <= 0) return;
            UiEvents.Execute<IBeginDragReceiver, PointerEventData>(data.PointerDrag, data, static (r, d) => r.OnBeginDrag(d));
            data.Dragging = true;
            // the press turns into a drag: a different pressed object is released without a click
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag) && data.PointerPress is not null)
            {
                UiEvents.Execute<IPointerUpReceiver, PointerEventData>(data.PointerPress, data, static (r, d) => r.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.IsPointerMoving)
            UiEvents.Execute<IDragReceiver, PointerEventData>(data.PointerDrag, data, static (r, d) => r.OnDrag(d));
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it reached, up to their common ancestor.</summary>
    void UpdateHover(PointerEventData data, Node? over)
    {
        if (ReferenceEquals(data.PointerEnter, over) && KilnObject.IsAlive(over)) return;
        var newChain = new List<Node>();
        for (var t = KilnObject.IsAlive(over) ? over!.Transform : null; t is not null; t = t.Parent) newChain.Add(t.Node);
        foreach (var old in data.Hovered.ToArray())
        {
            if (newChain.Contains(old)) continue;
            data.Hovered.Remove(old);
            UiEvents.Execute<IPointerExitReceiver, PointerEventData>(old, data, static (r, d) => r.OnPointerExit(d));
        }
        data.PointerEnter = over;
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            var n = newChain[i];
            if (data.Hovered.Contains(n)) continue;
            data.Hovered.Insert(0, n);
            UiEvents.Execute<IPointerEnterReceiver, PointerEventData>(n, data, static (r, d) => r.OnPointerEnter(d));
        }
    }
}
