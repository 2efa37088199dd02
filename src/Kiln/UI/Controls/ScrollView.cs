namespace KilnEngine.UI;

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging and the wheel, with inertia after a
/// release and elastic edges. Subclasses hook the drag, late-frame and content-position steps (lists that
/// recycle their items override <see cref="SetContentAnchoredPosition"/>).
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    Vector2 m_pointerStart, m_contentStart, m_prevPosition;
    Vector2 m_velocity;
    bool m_dragging;
    Rect m_viewBounds, m_contentBounds;
    Vector2 m_lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds-like spring time for pulling the content back inside (smaller is stiffer).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>UI units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Content speed in units per second (readable and writable).</summary>
    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }

    public UiAction<Vector2> OnValueChanged { get; set; } = new();

    public bool IsDragging => m_dragging;

    public RectTransform ViewRect => Viewport ?? Node.RectTransform ?? (RectTransform)Node.AddComponent(typeof(RectTransform));

    /// <summary>The viewport's rectangle in its own space.</summary>
    public Rect ViewBounds => m_viewBounds;

    /// <summary>The content's rectangle in the viewport's space.</summary>
    public Rect ContentBounds => m_contentBounds;

    public virtual bool IsActive() => IsActiveAndEnabled && Content is not null;

    /// <summary>Scroll position 0..1 per axis (0: left / bottom edge shown).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            UpdateBounds();
            return new Vector2(Normalized(0), Normalized(1));
        }
        set
        {
            SetNormalized(value.x, 0);
            SetNormalized(value.y, 1);
        }
    }

    float Normalized(int axis)
    {
        float view = m_viewBounds.size[axis], content = m_contentBounds.size[axis];
        if (content <= view) return m_viewBounds.min[axis] > m_contentBounds.min[axis] ? 1 : 0;
        return (m_viewBounds.min[axis] - m_contentBounds.min[axis]) / (content - view);
    }

    void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float hidden = m_contentBounds.size[axis] - m_viewBounds.size[axis];
        float wantedMin = m_viewBounds.min[axis] - value * hidden;
        float delta = wantedMin - m_contentBounds.min[axis];
        if (MathF.Abs(delta) < 0.001f) return;
        var p = Content.AnchoredPosition;
        p[axis] += delta;
        SetContentAnchoredPosition(p);
    }

    public void StopMovement() => m_velocity = Vector2.zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) m_velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive()) return;
        UpdateBounds();
        if (!LocalPoint(eventData.PressPosition, out m_pointerStart)) return; // the content sticks to where the finger went down
        m_contentStart = Content!.AnchoredPosition;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || eventData.Button != PointerButton.Left || !IsActive()) return;
        if (!LocalPoint(eventData.Position, out var local)) return;
        UpdateBounds();
        var position = m_contentStart + (local - m_pointerStart);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, m_viewBounds.width);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, m_viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) m_dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.y = -delta.y; // wheel up shows what lies above
        if (Vertical && !Horizontal && MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
        if (Horizontal && !Vertical && MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
        if (!Horizontal) delta.x = 0;
        if (!Vertical) delta.y = 0;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void OnLateFrame()
    {
        if (Content is null) return;
        UpdateBounds();
        float dt = FrameClock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!m_dragging && (offset != Vector2.zero || m_velocity != Vector2.zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (MovementType == ScrollMovement.Elastic && offset[axis] != 0)
                {
                    float speed = m_velocity[axis];
                    float smooth = Elasticity;
                    if (smooth <= 0) { position[axis] += offset[axis]; speed = 0; }
                    else position[axis] = KMath.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    m_velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    m_velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(m_velocity[axis]) < 1) m_velocity[axis] = 0;
                    position[axis] += m_velocity[axis] * dt;
                }
                else m_velocity[axis] = 0;
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_dragging && Inertia && dt > 0)
        {
            var fresh = (Content.AnchoredPosition - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, fresh, dt * 10);
        }
        m_prevPosition = Content.AnchoredPosition;
        var normalized = new Vector2(Normalized(0), Normalized(1)); // the bounds are current: every move above refreshed them
        if (normalized != m_lastNormalized)
        {
            m_lastNormalized = normalized;
            OnValueChanged.Invoke(normalized);
        }
    }

    /// <summary>Moves the content; only the coordinates of enabled scroll directions change.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.x = current.x;
        if (!Vertical) position.y = current.y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>Refreshes the viewport and content rectangles (content in viewport space).</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        m_viewBounds = view.Rect;
        if (Content is null) { m_contentBounds = m_viewBounds; return; }
        var box = BoundsIn(Content, view);
        float x0 = box.xMin, y0 = box.yMin, x1 = box.xMax, y1 = box.yMax;
        // content smaller than the view is treated as view-sized around its pivot, so it rests at its pivot side
        var pivot = Content.Pivot;
        float ex = m_viewBounds.width - (x1 - x0), ey = m_viewBounds.height - (y1 - y0);
        if (ex > 0) { x0 -= ex * pivot.x; x1 += ex * (1 - pivot.x); }
        if (ey > 0) { y0 -= ey * pivot.y; y1 += ey * (1 - pivot.y); }
        m_contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.zero;
        return OffsetToCover(new Rect(m_contentBounds.position + delta, m_contentBounds.size), m_viewBounds, Horizontal, Vertical);
    }

    /// <summary>How far <paramref name="box"/> must move, on the allowed axes, for its edges to reach past <paramref name="view"/>'s.</summary>
    protected static Vector2 OffsetToCover(Rect box, Rect view, bool horizontal, bool vertical)
    {
        var offset = Vector2.zero;
        if (horizontal)
        {
            if (box.xMin > view.xMin) offset.x = view.xMin - box.xMin;
            else if (box.xMax < view.xMax) offset.x = view.xMax - box.xMax;
        }
        if (vertical)
        {
            if (box.yMax < view.yMax) offset.y = view.yMax - box.yMax;
            else if (box.yMin > view.yMin) offset.y = view.yMin - box.yMin;
        }
        return offset;
    }

    /// <summary>The axis-aligned box of <paramref name="rect"/>'s four world corners in <paramref name="view"/>'s local space.</summary>
    protected static Rect BoundsIn(RectTransform rect, RectTransform view)
    {
        // one matrix from the rectangle's space to the view's and no garbage: scroll views refresh bounds several times a frame
        var toView = ReferenceEquals(rect.Parent, view) ? rect.LocalToParent : rect.LocalToWorld * view.WorldToLocal;
        var r = rect.Rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Corner(r.xMin, r.yMin);
        Corner(r.xMin, r.yMax);
        Corner(r.xMax, r.yMax);
        Corner(r.xMax, r.yMin);
        return Rect.MinMaxRect(x0, y0, x1, y1);

        void Corner(float x, float y)
        {
            var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0), toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    bool LocalPoint(Vector2 screen, out Vector2 local)
    {
        var canvas = GetComponentInParent<Canvas>();
        local = Vector2.zero;
        return canvas is not null && UiGeometry.ScreenPointToLocalPoint(ViewRect, screen, UiGeometry.CameraOf(canvas), out local);
    }
}
