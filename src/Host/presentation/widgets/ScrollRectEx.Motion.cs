using System.Collections;
using Common.Utils;

namespace KilnEngine.UI;

// Movement: content position, dragging, snapping, scroll-to-index and the refresher.
public partial class ScrollRectEx
{
    public const string BEGIN_DRAG_EVENT = "FS_CMD_SCROLLRECTEX_BEGIN_DRAG";
    public const string END_DRAG_EVENT = "FS_CMD_SCROLLRECTEX_END_DRAG";

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        base.SetContentAnchoredPosition(position);
        if (Content is null) return;
        var now = Content.AnchoredPosition;
        m_curDelta = now - m_prevPosition;
        m_prevPosition = now;
        int measured = m_layoutEnd;
        UpdateCriticalItems();
        if (m_layoutEnd != measured) UpdateBounds(); // the content grew: the scroll view's bounds follow it
    }

    /// <summary>Sets the content position directly (only the scroll axis moves).</summary>
    public void ScrollToPos(Vector2 pos) => SetContentAnchoredPosition(pos);

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (!initialized) return;
        UpdateSnapMove();
        CheckSnapRectDirty();
        CheckRefresher();
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || eventData.Button != PointerButton.Left || !IsActive()) return;
        base.OnBeginDrag(eventData);
        if (OnBeginDragFunc is not null)
        {
            try { OnBeginDragFunc(eventData); }
            catch (Exception e) { ReportCallback(nameof(OnBeginDragFunc), e); }
        }
        ScriptEvents.Dispatch(BEGIN_DRAG_EVENT, Node);
        m_IsDragging = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData is null || eventData.Button != PointerButton.Left) return;
        base.OnEndDrag(eventData);
        if (OnEndDragFunc is not null)
        {
            try { OnEndDragFunc(eventData); }
            catch (Exception e) { ReportCallback(nameof(OnEndDragFunc), e); }
        }
        ScriptEvents.Dispatch(END_DRAG_EVENT, Node);
        m_IsDragging = false;
    }

    /// <summary>
    /// The content positions the scroll axis may rest at, [lo, hi]: the list's start edge at the view's start edge at one
    /// end, its end edge at the view's end edge at the other (both 0 when the content is shorter than the view).
    /// </summary>
    (float Lo, float Hi) ScrollRange()
    {
        float vw = refRect.width, vh = refRect.height;
        if (ScrollsVertically)
            return reverse ? (MathF.Min(vh - refSize.y, 0), 0) : (0, MathF.Max(refSize.y - vh, 0));
        return reverse ? (0, MathF.Max(refSize.x - vw, 0)) : (MathF.Min(vw - refSize.x, 0), 0);
    }

    static float Clamp(float v, (float Lo, float Hi) range) => MathF.Max(range.Lo, MathF.Min(v, range.Hi));

    // ---- scroll to index

    /// <summary>Jumps so that the item of <paramref name="index"/> shows at the start of the view (at its end in a reversed list).</summary>
    public void ScrollTo(int index)
    {
        if (!ScrollTarget(ref index, out var target)) return;
        SetContentAnchoredPosition(target);
    }

    /// <summary>Moves there in 1 / <paramref name="speed"/> seconds, easing in and out; a drag stops it.</summary>
    public void ScrollTo(int index, float speed)
    {
        if (!(speed > 0) || !ScrollTarget(ref index, out var target)) return;
        if (!IsActiveAndEnabled)
        {
            SetContentAnchoredPosition(target);
            return;
        }
        StopAllTasks();
        int axis = ScrollsVertically ? 1 : 0;
        StartTask(AutoScroll(Content!.AnchoredPosition[axis], target[axis], 1f / speed, axis));
    }

    /// <summary>Scrolls to <paramref name="index"/> at once and gives its live item (null when it has none).</summary>
    public Node? GetScrollItem(int index)
    {
        ScrollTo(index);
        if ((uint)index < (uint)m_dataCount) return managedItems[index].item;
        Log.Error("[ScrollRectEx]: {0}: GetScrollItem({1}) is outside the {2} items.", Name, index, m_dataCount);
        return null;
    }

    bool ScrollTarget(ref int index, out Vector2 target)
    {
        target = default;
        if (!initialized || m_dataCount < 1 || Content is null) return false;
        if (m_SnapEnable)
        {
            Log.Warning("Auto scroll to can't use in snap mode");
            return false;
        }
        if ((uint)index >= (uint)m_dataCount)
        {
            Log.Warning("[ScrollRectEx]: {0}: index {1} is outside the {2} items; the nearest one is used.", Name, index, m_dataCount);
            index = Math.Clamp(index, 0, m_dataCount - 1);
        }
        EnsureItemRect(index);
        var r = managedItems[index].rect;
        target = Content.AnchoredPosition;
        if (ScrollsVertically) target.y = Clamp(reverse ? -r.yMin - refSize.y : EnsureReach(-r.yMax), ScrollRange());
        else target.x = Clamp(reverse ? refSize.x - r.xMax : EnsureReach(-r.xMax + refRect.width), ScrollRange());
        return true;
    }

    IEnumerator AutoScroll(float start, float end, float duration, int axis)
    {
        m_AutoScroll = true;
        float t = 0;
        try
        {
            while (m_AutoScroll && !m_IsDragging)
            {
                t += FrameClock.UnscaledDeltaTime;
                float value;
                if (duration - t > 0.0001f) value = InOutQuad(start, end, t / duration);
                else
                {
                    t = duration;
                    value = end;
                }
                var position = Content!.AnchoredPosition;
                position[axis] = value;
                SetContentAnchoredPosition(position);
                if (t >= duration) break;
                yield return null;
            }
        }
        finally { m_AutoScroll = false; }
    }

    static float InOutQuad(float start, float end, float fraction)
    {
        float v = 2 * fraction, c = end - start;
        return v < 1 ? start + c / 2 * v * v : start - c / 2 * ((v - 1) * (v - 3) - 1);
    }

    // ---- snapping

    /// <summary>Snaps to <paramref name="index"/>: the snap movement brings it to the snap pivot once the list is slow.</summary>
    public void SetSnapIndex(int index)
    {
        if (!initialized || m_dataCount < 1) return;
        index = Math.Clamp(index, 0, m_dataCount - 1);
        EnsureItemRect(index);
        m_SnapPrevIndex = m_SnapIndex;
        m_SnapIndex = index;
        m_SnapRectDirty = false;
        CalcSnapRect(true);
    }

    bool Fast => MathF.Abs(Velocity.x) > m_SnapTriggerMinSpeed || MathF.Abs(Velocity.y) > m_SnapTriggerMinSpeed;

    /// <summary>The content-space point at the snap pivot's fraction of the view, from its start edge, kept inside the content.</summary>
    Vector2 CalcSnapViewPortToContentPos()
    {
        var view = ContentView();
        if (!ScrollsVertically)
            return new Vector2(Math.Clamp(view.xMin + view.width * m_SnapPivot.x, 0, MathF.Max(refSize.x, 0)), view.yMax - view.height * m_SnapPivot.y);
        return new Vector2(view.xMin + view.width * m_SnapPivot.x, Math.Clamp(view.yMax - view.height * m_SnapPivot.y, -MathF.Max(refSize.y, 0), 0));
    }

    bool ContainsAlongAxis(Rect r, Vector2 point) =>
        ScrollsVertically ? r.yMin <= point.y && point.y <= r.yMax : r.xMin <= point.x && point.x <= r.xMax;

    int GetSnapRectIndex()
    {
        var point = CalcSnapViewPortToContentPos();
        int from = criticalItemIndex[CriticalItemType.UpToHide], to = criticalItemIndex[CriticalItemType.DownToHide];
        for (int i = Math.Max(from, 0); i <= to && i < m_dataCount; i++)
            if (!managedItems[i].rectDirty && ContainsAlongAxis(managedItems[i].rect, point)) return i;
        return from;
    }

    void CalcSnapRect(bool force)
    {
        bool wasDirty = m_SnapRectDirty;
        if (m_SnapIndex < 0 || m_SnapRectDirty)
        {
            m_SnapPrevIndex = m_SnapIndex;
            m_SnapIndex = Math.Clamp(GetSnapRectIndex(), 0, m_dataCount - 1);
        }
        if ((wasDirty || force) && snapIndexUpdate is not null)
        {
            try { snapIndexUpdate(m_SnapIndex, m_SnapPrevIndex); }
            catch (Exception e) { ReportCallback(nameof(snapIndexUpdate), e); }
        }
        EnsureItemRect(m_SnapIndex);
        m_SnapRect = managedItems[m_SnapIndex].rect;
        m_SnapRectDirty = false;
    }

    void CheckSnapRectDirty()
    {
        if (!m_SnapEnable || m_dataCount < 1 || m_SnapRectDirty || !(m_IsDragging || Fast)) return;
        m_SnapRectDirty = !ContainsAlongAxis(m_SnapRect, CalcSnapViewPortToContentPos());
        Log.Info(m_SnapRectDirty ? "m_SnapRect Dirty" : "m_SnapRect OK");
        if (m_SnapRectDirty) CalcSnapRect(false);
    }

    void UpdateSnapMove()
    {
        if (m_dataCount < 1 || !m_SnapEnable || m_IsDragging || Fast) return;
        Velocity = Vector2.zero;
        CalcSnapRect(false);
        if (m_SnapRectDirty) return;
        var target = CalcContentPosWithSnap(m_SnapRect, m_SnapPivot);
        var current = Content!.AnchoredPosition;
        Vector2 next;
        if (MathF.Abs(current.x - target.x) > 0.1f || MathF.Abs(current.y - target.y) > 0.1f)
        {
            float dt = FrameClock.UnscaledDeltaTime;
            next = new Vector2(
                KMath.SmoothDamp(current.x, target.x, ref m_SnapVelocity.x, Elasticity, float.PositiveInfinity, dt),
                KMath.SmoothDamp(current.y, target.y, ref m_SnapVelocity.y, Elasticity, float.PositiveInfinity, dt));
        }
        else
        {
            if (m_SnapPrevIndex != m_SnapIndex)
            {
                m_SnapPrevIndex = m_SnapIndex;
                if (snapMoveDone is not null)
                {
                    try { snapMoveDone(m_SnapIndex); }
                    catch (Exception e) { ReportCallback(nameof(snapMoveDone), e); }
                }
            }
            next = target;
        }
        if ((next - current).sqrMagnitude >= 1e-10f) SetContentAnchoredPosition(next);
    }

    /// <summary>The content position that brings the point at the snap pivot's fraction of the item to the same fraction of the view.</summary>
    Vector2 CalcContentPosWithSnap(Rect r, Vector2 pivot)
    {
        var target = Content!.AnchoredPosition;
        float vw = refRect.width, vh = refRect.height;
        if (ScrollsVertically)
            target.y = Clamp(reverse
                ? -r.yMax + pivot.y * r.height + (1 - pivot.y) * vh - refSize.y
                : EnsureReach(-r.yMax + pivot.y * r.height - pivot.y * vh), ScrollRange());
        else
            target.x = Clamp(reverse
                ? refSize.x - r.xMax + pivot.x * r.width - pivot.x * vw
                : EnsureReach(-r.xMax + pivot.x * r.width + pivot.x * vw), ScrollRange());
        return target;
    }

    /// <summary>
    /// Measures further items until the content reaches the view's far edge with the content at <paramref name="position"/>:
    /// the lazily measured length would otherwise stop a jump short of its target. Gives the position back.
    /// </summary>
    float EnsureReach(float position)
    {
        bool vertical = ScrollsVertically;
        float need = vertical ? position + refRect.height : refRect.width - position;
        while (!m_AutoScroll && m_layoutEnd < m_dataCount && (vertical ? refSize.y : refSize.x) < need) EnsureItemRect(m_layoutEnd);
        return position;
    }

    // ---- refresher

    void CheckRefresher()
    {
        if (!showRefresher) return;
        bool vertical = ScrollsVertically;
        if (m_IsDragging)
        {
            if (m_triggerRefresh) return;
            float p = Content!.AnchoredPosition[vertical ? 1 : 0];
            var range = ScrollRange();
            bool belowRange = p < range.Lo - 0.1f;
            if (!belowRange && !(p > range.Hi + 0.1f)) return;
            m_triggerRefresh = true;
            // 1 for a pull past the start edge (the spring-back then moves up, or left), 0 past the end edge
            m_refreshDirection = vertical == belowRange ? 1 : 0;
            return;
        }
        if (!m_triggerRefresh || MathF.Abs(Velocity.x) > 0.1f || MathF.Abs(Velocity.y) > 0.1f) return;
        m_triggerRefresh = false;
        if (refreshFunc is null) return;
        try { refreshFunc(m_refreshDirection); }
        catch (Exception e) { ReportCallback(nameof(refreshFunc), e); }
    }
}
