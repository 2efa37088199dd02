namespace KilnEngine.UI;

/// <summary>
/// Base of the interactive controls: the interactable switch (also off under a non-interactable canvas group),
/// the hover/pressed/selected/disabled state and the colour tint of <see cref="TargetGraphic"/>.
/// </summary>
public class Selectable : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, ISelectReceiver, IDeselectReceiver, IMoveReceiver
{
    static readonly List<Selectable> s_live = new();
    bool m_interactable = true;
    Color m_tintFrom = Color.white, m_tintTo = Color.white;
    float m_tintTime = 1f;

    public bool Interactable { get => m_interactable; set { m_interactable = value; RefreshState(true); } }

    /// <summary>The graphic tinted by state; the node's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorTints Colors { get; set; } = new();

    protected bool IsHovered { get; private set; }
    protected bool IsPressed { get; private set; }
    protected bool HasSelection { get; private set; }

    public SelectionState State => !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : HasSelection ? SelectionState.Selected
        : SelectionState.Normal;

    public bool IsInteractable() => m_interactable && CanvasGroup.AllowsInteraction(Node);

    protected override void OnCreated() => TargetGraphic ??= GetComponent<Graphic>();

    static Selectable() => Engine.WorldReset += s_live.Clear;

    protected override void OnEnabled()
    {
        s_live.Add(this);
        RefreshState(true);
    }

    protected override void OnDisabled()
    {
        s_live.Remove(this);
        IsHovered = IsPressed = HasSelection = false;
        RefreshState(true);
    }

    protected override void OnFrame()
    {
        if (m_tintTime >= 1f || TargetGraphic is null) return;
        float fade = Colors.FadeDuration;
        m_tintTime = fade <= 0 ? 1f : Math.Min(1f, m_tintTime + FrameClock.UnscaledDeltaTime / fade);
        TargetGraphic.TintColor = Color.Lerp(m_tintFrom, m_tintTo, m_tintTime);
    }

    /// <summary>Re-applies the tint for the current state (at once, or fading).</summary>
    protected void RefreshState(bool instant = false)
    {
        if (TargetGraphic is null) return;
        var target = Colors.For(State);
        if (target == m_tintTo && !instant) return;
        m_tintFrom = TargetGraphic.TintColor;
        m_tintTo = target;
        m_tintTime = instant || Colors.FadeDuration <= 0 ? 1f : 0f;
        if (m_tintTime >= 1f) TargetGraphic.TintColor = target;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsHovered = true; RefreshState(); }

    public virtual void OnPointerExit(PointerEventData eventData) { IsHovered = false; RefreshState(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        EventSystem.Current?.SetSelectedObject(Node, eventData);
        IsPressed = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPressed = false;
        RefreshState();
    }

    /// <summary>The interactable control nearest in <paramref name="direction"/> on the screen (angle and distance both count).</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (Node.RectTransform is not { } own || GetComponentInParent<Canvas>() is not { } canvas) return null;
        var from = UiGeometry.LocalToScreen(own, own.Rect, canvas).center;
        Selectable? best = null;
        float bestScore = 0;
        foreach (var other in s_live)
        {
            if (ReferenceEquals(other, this) || !other.IsInteractable() || other.Node.RectTransform is not { } rt) continue;
            if (other.GetComponentInParent<Canvas>() is not { } c) continue;
            var to = UiGeometry.LocalToScreen(rt, rt.Rect, c).center - from;
            float along = Vector2.Dot(direction.normalized, to);
            if (along <= 0) continue;
            float score = along / to.sqrMagnitude;
            if (score > bestScore) { bestScore = score; best = other; }
        }
        return best;
    }

    /// <summary>
    /// The interactable control after <paramref name="from"/> in reading order (top to bottom, then left to right),
    /// wrapping at the end; before it with <paramref name="backwards"/>. With no <paramref name="from"/>, the first (or last).
    /// </summary>
    public static Selectable? NextInReadingOrder(Selectable? from, bool backwards)
    {
        var order = new List<(Selectable Control, Vector2 At)>();
        foreach (var s in s_live)
            if ((s.IsInteractable() || ReferenceEquals(s, from)) && s.Node.RectTransform is { } rt && s.GetComponentInParent<Canvas>() is { } c)
                order.Add((s, UiGeometry.LocalToScreen(rt, rt.Rect, c).center));
        if (order.Count == 0) return null;
        // screen y grows upwards; rows a few pixels apart still count as one row
        order.Sort(static (a, b) => MathF.Abs(a.At.y - b.At.y) > 4 ? b.At.y.CompareTo(a.At.y) : a.At.x.CompareTo(b.At.x));
        int i = from is null ? -1 : order.FindIndex(o => ReferenceEquals(o.Control, from));
        int n = order.Count;
        int next = i < 0 ? (backwards ? n - 1 : 0) : ((backwards ? i - 1 : i + 1) % n + n) % n;
        return order[next].Control is var picked && picked.IsInteractable() ? picked : null;
    }

    /// <summary>Arrow keys move the selection to the nearest control that way.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        if (eventData.Used || FindSelectable(eventData.MoveVector) is not { } next) return;
        EventSystem.Current?.SetSelectedObject(next.Node, eventData);
        eventData.Use();
    }

    public virtual void OnSelect(UiEventData eventData) { HasSelection = true; RefreshState(); }

    public virtual void OnDeselect(UiEventData eventData) { HasSelection = false; RefreshState(); }
}
