namespace KilnEngine.UI;

/// <summary>
/// A paging scroll view: its pages (<see cref="Contents"/>) are fixed rectangles inside the content; a drag of more
/// than half the viewport or a flick faster than a fifth of it per second moves one page, and the view then settles
/// on the current page through the scroll view's own spring. <see cref="updateFunc"/> hears of the page the view has
/// come to rest on. Main thread only.
/// </summary>
public class PageView : ScrollView
{
    public const float EPSILON = float.Epsilon;
    const float FlickShare = 0.2f;

    RectTransform[] m_Contents = [];
    bool m_IsDragging;
    Vector2 m_CurVelocity;
    int m_PrevContentIndex, m_CurContentIndex;
    Rect m_CurViewBounds, m_CurContentBounds;
    bool m_warnedNoPages;

    /// <summary>Called with the page index and the page once the view is idle on a page it has not reported yet.</summary>
    public Action<int, RectTransform>? updateFunc;

    public RectTransform[] Contents
    {
        get => m_Contents;
        set => m_Contents = value ?? [];
    }

    /// <summary>The page the view is on or moving to.</summary>
    public int CurrentIndex => m_CurContentIndex;

    /// <summary>Stores the callback; the next idle late update reports the current page.</summary>
    public void SetUpdateFunc(Action<int, RectTransform>? func)
    {
        updateFunc = func;
        m_PrevContentIndex = -1;
    }

    /// <summary>Moves to page <paramref name="index"/>, clamped to the pages there are; the late updates move the view and report it.</summary>
    public void ScrollTo(int index)
    {
        if (!HasPages()) return;
        m_CurContentIndex = Math.Clamp(index, 0, m_Contents.Length - 1);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive()) return;
        base.OnBeginDrag(eventData);
        UpdatePageBounds();
        m_IsDragging = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        base.OnEndDrag(eventData);
        m_IsDragging = false;
        JudgementIndex();
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        base.OnScroll(eventData);
        UpdatePageBounds();
    }

    protected override void OnLateFrame()
    {
        if (Content is null || !HasPages()) return;
        UpdatePageBounds();
        float dt = FrameClock.UnscaledDeltaTime;
        var offset = OffsetToCover(m_CurContentBounds, m_CurViewBounds, Horizontal, Vertical); // the page offset
        var position = Content.AnchoredPosition;
        bool snapped = false;
        bool moving = offset.sqrMagnitude >= 1e-10f || m_CurVelocity.sqrMagnitude >= 1e-10f;
        if (!m_IsDragging && moving)
        {
            m_CurVelocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                if (MathF.Abs(offset[axis]) > 0.1f)
                {
                    float speed = Velocity[axis];
                    position[axis] = KMath.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, float.PositiveInfinity, dt);
                    m_CurVelocity[axis] = speed;
                }
                else if (offset[axis] != 0)
                {
                    position[axis] += offset[axis];
                    m_CurVelocity[axis] = 0;
                    snapped = true;
                }
            }
            Velocity = m_CurVelocity;
        }
        if (snapped && !m_IsDragging) SetContentAnchoredPosition(position);
        base.OnLateFrame();
        if (!m_IsDragging && !Inertia && moving) SetContentAnchoredPosition(position);
        if (m_IsDragging)
        {
            if (Inertia) m_CurVelocity = Velocity;
            if (m_CurVelocity != Vector2.zero) JudgementIndex(offset);
        }
        if (!m_IsDragging && m_PrevContentIndex != m_CurContentIndex)
        {
            m_PrevContentIndex = m_CurContentIndex;
            updateFunc?.Invoke(m_CurContentIndex, m_Contents[m_CurContentIndex]);
        }
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        base.SetContentAnchoredPosition(position);
        if (Content is not null && Content.AnchoredPosition != position) UpdatePageBounds();
    }

    protected override void OnDestroyed() => updateFunc = null;

    /// <summary>While dragging: a page more than half a viewport away hands over to its neighbour.</summary>
    void JudgementIndex(Vector2 offset) =>
        m_CurContentIndex = DragJudgement(m_CurContentIndex, offset, m_CurViewBounds.size * 0.5f, Horizontal, Vertical, m_Contents.Length);

    /// <summary>On release: a flick faster than a fifth of the viewport per second moves one page from the reported one.</summary>
    void JudgementIndex() =>
        m_CurContentIndex = FlickJudgement(m_PrevContentIndex, m_CurContentIndex, m_CurVelocity, m_CurViewBounds.size, Horizontal, Vertical, m_Contents.Length);

    internal static int DragJudgement(int current, Vector2 offset, Vector2 e, bool horizontal, bool vertical, int pages)
    {
        int index = current;
        if (horizontal)
        {
            if (offset.x > e.x) index++;
            else if (offset.x < -e.x) index--;
        }
        if (vertical)
        {
            if (offset.y < -e.y) index++;
            else if (offset.y > e.y) index--;
        }
        return Math.Clamp(index, 0, Math.Max(0, pages - 1));
    }

    internal static int FlickJudgement(int previous, int current, Vector2 v, Vector2 s, bool horizontal, bool vertical, int pages)
    {
        int index = current;
        if (horizontal)
        {
            if (-v.x > FlickShare * s.x) index = previous + 1;
            else if (v.x > FlickShare * s.x) index = previous - 1;
        }
        if (vertical)
        {
            if (v.y > FlickShare * s.y) index = previous + 1;
            else if (-v.y > FlickShare * s.y) index = previous - 1;
        }
        return Math.Clamp(index, 0, Math.Max(0, pages - 1));
    }

    void UpdatePageBounds()
    {
        UpdateBounds();
        var view = ViewRect;
        var r = view.Rect;
        m_CurViewBounds = new Rect(r.center - r.size * 0.5f, r.size);
        m_CurContentIndex = Math.Clamp(m_CurContentIndex, 0, Math.Max(0, m_Contents.Length - 1)); // the pages may have been replaced
        m_CurContentBounds = m_Contents.Length > 0 ? BoundsIn(m_Contents[m_CurContentIndex], view) : m_CurViewBounds;
    }

    bool HasPages()
    {
        if (m_Contents.Length > 0 && Array.TrueForAll(m_Contents, IsAlive)) return true;
        if (!m_warnedNoPages) Log.Warning("[PageView]: '{0}' has no pages (or a missing one); it does not page.", Name);
        m_warnedNoPages = true;
        return false;
    }
}
