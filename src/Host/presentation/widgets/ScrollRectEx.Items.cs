/*
 * Turns data indices into positioned scene items, holding items just for the visible run.
 * Rectangles are measured lazily as one clean prefix, indices 0 to m_layoutEnd - 1, and an index
 * is visible when its rectangle overlaps the view in content space. After a jump
 * ResetCriticalItems rebuilds the run and stores its edges in criticalItemIndex; after a smaller
 * move UpdateCriticalItems shifts those edges through HideCheck and ShowCheck. Both paths take
 * items through GetNewItem and release them through RecycleOldItem, which keep managedItems and
 * m_liveIndices in step. A user callback that throws is caught and reported, and the pass goes on
 * with a fallback.
 */
using System.Runtime.CompilerServices;

namespace KilnEngine.UI;

// Layout, visibility and the items themselves: which indices exist as scene objects, and where they sit.
public partial class ScrollRectEx
{
    Vector2 GetItemSize(int i)
    {
        // The unsigned compare rejects negative indices too: -1 becomes 4294967295, which is never
        // below the count.
        if ((uint)i >= (uint)m_dataCount) return defaultItemSize;
        try { return MeasuredSize(i); }
        catch (Exception e)
        {
            ReportSizeFailure(e);
            return TemplateSize(i);
        }
    }

    /// <summary>The size callback's answer when it is a positive finite size, else the template's size; may throw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector2 MeasuredSize(int i)
    {
        if (itemSizeFunc is not { } func) return TemplateSize(i);
        var size = func(i);
        // written so that NaN fails too
        if (size.x > 0 && size.y > 0 && size.x <= float.MaxValue && size.y <= float.MaxValue) return size;
        ReportOnce("size", "[ScrollRectEx]: {0}: item {1} has the size {2}, which is not a positive finite number; its template's size is used.", Name, i, size);
        return TemplateSize(i);
    }

    /// <summary>Once per data update: a size callback that always raises would otherwise log once per row measured.</summary>
    void ReportSizeFailure(Exception e) =>
        ReportOnce("sizefunc", "[ScrollRectEx]: {0}: itemSizeFunc failed: {1}; the template's size is used.", Name, e.Message);

    /// <summary>
    /// Tries three sources in turn: a positive size registered in m_dictSizes, the template's own
    /// rectangle, then defaultItemSize. It calls no size callback, so it can serve as the fallback
    /// when that callback throws.
    /// </summary>
    Vector2 TemplateSize(int i)
    {
        var name = GetItemName(i);
        if (name is null || !m_dictTemplates.TryGetValue(name, out var template))
        {
            ReportOnce("cell:" + name, "Cell template item name '" + name + "' not exsit!");
            return defaultItemSize;
        }
        if (m_dictSizes.TryGetValue(name, out var size) && size.x > 0 && size.y > 0) return size;
        size = template.RectTransform?.Size ?? defaultItemSize;
        return size.x > 0 && size.y > 0 ? size : defaultItemSize;
    }

    /// <summary>
    /// The resolved name is cached in the record, including the default template's name used after
    /// itemNameFunc throws or gives null. The callback is therefore not asked again for that index
    /// while the record keeps its name.
    /// </summary>
    string? GetItemName(int i)
    {
        // An index without a record has nowhere to cache a name, so it gets the default template's
        // name and itemNameFunc is not called.
        if ((uint)i >= (uint)m_recordCount) return defaultItemTemplate?.Name;
        ref var record = ref managedItems[i];
        if (record.name is not null) return record.name;
        string? name = null;
        if (itemNameFunc is not null)
        {
            try { name = itemNameFunc(i); }
            catch (Exception e) { ReportCallback(nameof(itemNameFunc), e); }
        }
        name ??= defaultItemTemplate?.Name;
        record.name = name;
        return name;
    }

    /// <summary>
    /// Needs an index inside managedItems, as there is no range check. A failed lookup is not
    /// cached, so a pool registered later under that name is found on the next call.
    /// </summary>
    ScrollItemPool<Node>? GetItemPool(int i)
    {
        ref var record = ref managedItems[i];
        if (record.poolRef is not null) return record.poolRef;
        var name = GetItemName(i);
        if (name is null || !m_dictPools.TryGetValue(name, out var pool))
        {
            ReportOnce("pool:" + name, "Item Name '" + name + "' not exsit!");
            return null;
        }
        record.poolRef = pool;
        return pool;
    }

    /// <summary>Measures rectangles from the last clean one up to <paramref name="n"/>, and sizes the content to match.</summary>
    void EnsureItemRect(int n)
    {
        // Nothing is measured while m_AutoScroll is set, so the content length stays fixed during
        // the animated scroll. ScrollTo therefore measures its target before it starts the task.
        if ((uint)n >= (uint)m_dataCount || n < m_layoutEnd || m_AutoScroll) return;
        if (m_layoutEnd == 0)
        {
            // The first item has no predecessor to advance from, so it is placed by hand with its
            // top-left corner at (0, 0).
            var first = GetItemSize(0);
            SetItemRect(0, new Rect(0, -first.y, first.x, first.y));
            m_layoutEnd = 1;
        }
        var last = managedItems[m_layoutEnd - 1].rect;
        // The cursor is the top-left corner of an item, while a Rect stores the bottom-left, hence
        // the added height. In a vertical list with heights 50 and 30 and padding 10, item 0 has y
        // = -50, the cursor goes from 0 to -60, and item 1 gets y = -90.
        var cursor = new Vector2(last.x, last.y + last.height);
        var cur = last.size;
        var records = managedItems;
        int j = m_layoutEnd;
        while (j <= n)
        {
            // one guard around the whole run keeps the loop tight; a callback that throws costs its item the template's size
            try
            {
                for (; j <= n; j++)
                {
                    // Measured before the cursor moves: if this throws, cursor, cur and j still
                    // describe the failing item, and the catch block can place it and resume the
                    // run after it.
                    var next = MeasuredSize(j);
                    AdvanceCursor(ref cursor, cur, next);
                    ref var record = ref records[j];
                    record.rect = new Rect(cursor.x, cursor.y - next.y, next.x, next.y);
                    record.rectDirty = false;
                    cur = next;
                }
            }
            catch (Exception e)
            {
                ReportSizeFailure(e);
                var next = TemplateSize(j);
                AdvanceCursor(ref cursor, cur, next);
                SetItemRect(j, new Rect(cursor.x, cursor.y - next.y, next.x, next.y));
                cur = next;
                j++;
            }
        }
        m_layoutEnd = n + 1;
        // Steps past the last item as if another of the same size followed, so that
        // UpdateContentSize can tell a full row or column from a partly filled one.
        AdvanceCursor(ref cursor, cur, cur);
        UpdateContentSize(cursor, cur);
    }

    void SetItemRect(int i, Rect rect)
    {
        ref var record = ref managedItems[i];
        record.rect = rect;
        record.rectDirty = false;
    }

    /// <summary>
    /// Moves the cursor from the item of size cur to the place of the next one. Just the two
    /// wrapping layouts need next, to test whether it still fits; the step to a new row or column
    /// uses the size of the item that ended the old one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AdvanceCursor(ref Vector2 cursor, Vector2 cur, Vector2 next)
    {
        float vw = refRect.width, vh = refRect.height;
        switch (m_layoutType)
        {
            case ItemLayoutType.Vertical:
                cursor.y -= cur.y + m_padding.y;
                break;
            case ItemLayoutType.Horizontal:
                cursor.x += cur.x + m_padding.x;
                break;
            case ItemLayoutType.VerticalThenHorizontal:
                cursor.y -= cur.y + m_padding.y;
                // With a view height of 100, item heights of 40 and padding 10, the second item
                // starts at -50 and ends at -90, so it fits. The third would start at -100 and
                // opens a new column at y = 0.
                if (cursor.y <= -vh || cursor.y - next.y < -vh)
                {
                    cursor.y = 0;
                    cursor.x += reverse ? -(cur.x + m_padding.x) : cur.x + m_padding.x;
                }
                break;
            case ItemLayoutType.HorizontalThenVertical:
                cursor.x += cur.x + m_padding.x;
                if (cursor.x >= vw || cursor.x + next.x > vw)
                {
                    cursor.x = 0;
                    cursor.y += reverse ? cur.y + m_padding.y : -(cur.y + m_padding.y);
                }
                break;
        }
    }

    /// <summary>
    /// Expects the cursor already advanced past the last item. refSize receives the full measured
    /// length, on which ContentView and ScrollRange rely, while SizeDelta is that length adjusted
    /// for the content's anchors.
    /// </summary>
    void UpdateContentSize(Vector2 cursor, Vector2 last)
    {
        var content = Content!;
        float ax = MathF.Abs(cursor.x), ay = MathF.Abs(cursor.y);
        float vw = refRect.width, vh = refRect.height;
        if ((int)m_layoutType == 3)
        {
            content.SizeDelta = new Vector2(ax, ay);
            return;
        }
        if (ScrollsVertically)
        {
            // A cursor back at x = 0 means the row just wrapped and ay already covers it;
            // otherwise the open row's height is added. With rows of 50, one full row gives 50,
            // and a third item in a two-column list gives 50 + 50 = 100.
            float h = cursor.x == 0 ? ay : ay + last.y;
            content.SizeDelta = new Vector2(vw * (1 - content.AnchorMax.x), reverse ? h : h - vh * (1 - content.AnchorMin.y));
            refSize = new Vector2(vw, h);
        }
        else
        {
            float w = cursor.y == 0 ? ax : ax + last.x;
            content.SizeDelta = new Vector2(reverse ? w : w - vw * content.AnchorMax.x, vh * content.AnchorMin.y);
            refSize = new Vector2(w, vh);
        }
    }

    /// <summary>The visible part of the content, in content space.</summary>
    Rect ContentView()
    {
        var position = Content!.AnchoredPosition;
        // The view moves against the content: raising the content by 100 lowers the view by 100 in
        // content space.
        var view = new Rect(refRect.x - position.x, refRect.y - position.y, refRect.width, refRect.height);
        // Rectangles are still measured from the list's start, but a reversed list's position
        // counts from the other end, so the view is shifted by the whole length. This is right
        // once every item has been measured.
        if (reverse)
        {
            if (ScrollsVertically) view.y -= refSize.y;
            else view.x += refSize.x;
        }
        return view;
    }

    /// <summary>
    /// Asking has a side effect: it extends the measured prefix up to i, or over the whole list
    /// when reversed, because the view then depends on the full length.
    /// </summary>
    bool ShouldItemSeenAtIndex(int i)
    {
        if ((uint)i >= (uint)m_dataCount) return false;
        EnsureItemRect(reverse ? m_dataCount - 1 : i);
        ref var record = ref managedItems[i];
        // The rectangle can still be dirty here when EnsureItemRect declined to measure during an
        // animated scroll; such an index counts as not visible.
        return !record.rectDirty && ContentView().Overlaps(record.rect);
    }

    /// <summary>
    /// Tests the stored reference alone, so an item destroyed from outside still counts until
    /// RefreshItem or RecycleOldItem drops it.
    /// </summary>
    bool HasItem(int i) => (uint)i < (uint)m_dataCount && managedItems[i].item is not null;

    void GetNewItem(int i)
    {
        Node? item;
        // With both callbacks set, the items belong to that source and bypass the pools. With
        // itemGetFunc alone, the pool is tried first and the callback is asked when no idle item
        // is left.
        if (itemRecycleFunc is not null && itemGetFunc is not null)
        {
            item = ItemFromSource(i);
            if (item?.RectTransform is { } rt)
            {
                // Anchored to the content's top-left corner with a bottom-left pivot, the item's
                // anchored position equals its rectangle's position in content space.
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = Vector2.zero;
            }
        }
        else item = GetItemPool(i)?.Get() ?? CreateNewScrollItem(i);
        // A failure leaves the index empty without raising; a later visibility pass that reaches
        // it tries again.
        if (item is null || !KilnObject.IsAlive(item)) return;
        if (updateFunc is not null)
        {
            try { updateFunc(i, item); }
            catch (Exception e) { ReportCallback(nameof(updateFunc), e); }
        }
        // The item is recorded last, so HasItem(i) is still false while updateFunc and
        // itemLayoutFunc run for a new item.
        SetPosForItemAtIndex(item, i);
        item.Transform.SetParent(Content, false);
        managedItems[i].item = item;
        m_liveIndices.Add(i);
    }

    Node? ItemFromSource(int i)
    {
        try
        {
            var item = itemGetFunc!(i);
            if (item is null) ReportOnce("get", "[ScrollRectEx]: {0}: itemGetFunc gave no item for index {1}.", Name, i);
            return item;
        }
        catch (Exception e)
        {
            ReportCallback(nameof(itemGetFunc), e);
            return null;
        }
    }

    Node? CreateNewScrollItem(int i)
    {
        Node? item;
        if (itemGetFunc is not null)
        {
            item = ItemFromSource(i);
            if (item is null || !KilnObject.IsAlive(item)) return null;
            if (!m_dictTemplates.ContainsKey(item.Name)) AddItemTemplate(item);
            if (!m_dictPools.TryGetValue(item.Name, out var pool)) Log.Warning("Error, Not exsit ScrollItemPool");
            ref var record = ref managedItems[i];
            // The record takes the name of the item actually delivered, so that RecycleOldItem
            // returns it to the pool of that name rather than the one itemNameFunc would give.
            record.name = item.Name;
            record.poolRef = pool;
            Log.Info("Create New Scroll Item By GetFunc");
        }
        else
        {
            var name = GetItemName(i);
            if (name is null || !m_dictTemplates.TryGetValue(name, out var template) || !KilnObject.IsAlive(template))
            {
                Log.Warning("Error, Not exsit itemTemplate");
                return null;
            }
            item = KilnObject.Instantiate(template, poolNode?.Transform);
            // The clone must carry the template's name, since m_dictSizes is looked up by
            // item.Name below.
            item.Name = template.Name;
            Log.Info("Create New Scroll Item By Name");
        }
        item.Transform.SetParent(poolNode?.Transform, false);
        if (item.RectTransform is { } rt)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = Vector2.zero;
            if (m_dictSizes.TryGetValue(item.Name, out var size)) rt.SizeDelta = size;
        }
        item.SetActive(true);
        return item;
    }

    /// <summary>
    /// itemLayoutFunc runs after the position and size are set, so what it changes on the item
    /// stands until the next placement.
    /// </summary>
    void SetPosForItemAtIndex(Node item, int i)
    {
        EnsureItemRect(i);
        var rect = managedItems[i].rect;
        if (item.RectTransform is { } rt)
        {
            rt.AnchoredPosition = rect.position;
            rt.SizeDelta = rect.size;
        }
        if (itemLayoutFunc is null) return;
        try { itemLayoutFunc(i, item); }
        catch (Exception e) { ReportCallback(nameof(itemLayoutFunc), e); }
    }

    /// <summary>
    /// Call this only for an index whose record holds an item.
    /// </summary>
    void RefreshItem(int i)
    {
        var item = managedItems[i].item!;
        if (!KilnObject.IsAlive(item))
        {
            // destroyed from outside: forget it, and show the index again
            Forget(i);
            GetNewItem(i);
            return;
        }
        if (updateFunc is not null)
        {
            try { updateFunc(i, item); }
            catch (Exception e) { ReportCallback(nameof(updateFunc), e); }
        }
        SetPosForItemAtIndex(item, i);
    }

    void RecycleOldItem(int i)
    {
        var item = managedItems[i].item;
        if (item is null) return;
        // Forgotten before the callbacks run, so a callback that throws or looks at the index
        // finds it empty and the same item is not recycled twice.
        Forget(i);
        if (!KilnObject.IsAlive(item)) return;
        if (recycleFunc is not null)
        {
            try { recycleFunc(i, item); }
            catch (Exception e) { ReportCallback(nameof(recycleFunc), e); }
        }
        if (itemRecycleFunc is not null)
        {
            try { itemRecycleFunc(item); }
            catch (Exception e) { ReportCallback(nameof(itemRecycleFunc), e); }
        }
        else if (GetItemPool(i) is { } pool) pool.Recycle(item);
        else KilnObject.Destroy(item);
    }

    /// <summary>
    /// Clears both places that mark an index as live; ResetCriticalItems finds items to return
    /// through m_liveIndices, so the two must agree.
    /// </summary>
    void Forget(int i)
    {
        managedItems[i].item = null;
        m_liveIndices.Remove(i);
    }

    /// <summary>
    /// Rebuilds the visible set: returns the items that left the view, then walks the visible run from its first index.
    /// Rectangles run monotonically along the scroll axis, so the run's start is found by bisection, not by a walk from 0.
    /// </summary>
    void ResetCriticalItems()
    {
        // Runs backwards because RecycleOldItem removes the entry from m_liveIndices. It also
        // reaches live items below FirstCandidate, which the walk that follows never visits.
        for (int k = m_liveIndices.Count - 1; k >= 0; k--)
        {
            int i = m_liveIndices[k];
            if (!ShouldItemSeenAtIndex(i)) RecycleOldItem(i);
        }
        int count = m_dataCount, first = -1, last = -1;
        for (int i = FirstCandidate(); i < count; i++)
        {
            bool seen = ShouldItemSeenAtIndex(i), has = HasItem(i);
            if (seen)
            {
                last = i;
                if (first == -1) first = i;
                if (has) RefreshItem(i);
                else GetNewItem(i);
            }
            else if (has) RecycleOldItem(i);
            else if (first != -1) break;
        }
        // If indices 5 to 9 of 100 are visible, the hide edges are 5 and 9 and the show edges 4
        // and 10. With nothing visible the hide edges are -1, for which HasItem is false, so
        // HideCheck stops at once.
        criticalItemIndex[CriticalItemType.UpToHide] = first;
        criticalItemIndex[CriticalItemType.DownToHide] = last;
        criticalItemIndex[CriticalItemType.UpToShow] = Math.Max(first - 1, 0);
        criticalItemIndex[CriticalItemType.DownToShow] = Math.Min(last + 1, count - 1);
    }

    /// <summary>The lowest index that may overlap the view: no index below it does.</summary>
    int FirstCandidate()
    {
        // In a reversed wrapping layout the rows or columns grow the other way, so bisection does
        // not apply and the walk starts at 0.
        bool monotonic = m_layoutType is ItemLayoutType.Vertical or ItemLayoutType.Horizontal
            || (!reverse && m_layoutType is ItemLayoutType.VerticalThenHorizontal or ItemLayoutType.HorizontalThenVertical);
        if (!monotonic || m_layoutEnd == 0 || m_dataCount == 0) return 0;
        if (reverse) EnsureItemRect(m_dataCount - 1);
        var view = ContentView();
        bool vertical = ScrollsVertically;
        // the leading edge (top of a row, left of a column) falls monotonically with the index
        float start = vertical ? view.yMax : -view.xMin;
        // With items 50 high, no padding and the view's top at -120, the tops 0, -50 and -100 lie
        // at or above it and the search ends at 3. Item 2 spans -150 to -100 and still shows, item
        // 1 does not, so the result is 2.
        int lo = 0, hi = Math.Min(m_layoutEnd, m_dataCount);
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var r = managedItems[mid].rect;
            if ((vertical ? r.yMax : -r.xMin) >= start) lo = mid + 1;
            else hi = mid;
        }
        // items that start before the view may still reach into it
        while (lo > 0 && ShouldItemSeenAtIndex(lo - 1)) lo--;
        return lo;
    }

    /// <summary>Within one viewport of movement, only the edge items can leave or appear.</summary>
    void UpdateCriticalItems()
    {
        if (!initialized || m_dataCount == 0) return;
        // After a move longer than the view the old and new runs may share no index, and stepping
        // from the old edges would not find the new run.
        if (MathF.Abs(m_curDelta.y) > refRect.height || MathF.Abs(m_curDelta.x) > refRect.width)
        {
            ResetCriticalItems();
            return;
        }
        bool vertical = ScrollsVertically;
        float d = vertical ? m_curDelta.y : m_curDelta.x;
        if (d == 0) return;
        // True when the view moves towards higher indices: content moving up in a vertical list (d
        // > 0) or left in a horizontal one (d < 0).
        if (vertical == d > 0)
        {
            // Hiding comes before showing, so items that leave can be reused by those that appear
            // in the same step.
            HideCheck(CriticalItemType.UpToHide, +1, CriticalItemType.UpToShow);
            ShowCheck(CriticalItemType.DownToShow, +1, CriticalItemType.DownToHide);
        }
        else
        {
            HideCheck(CriticalItemType.DownToHide, -1, CriticalItemType.DownToShow);
            ShowCheck(CriticalItemType.UpToShow, -1, CriticalItemType.UpToHide);
        }
    }

    /// <summary>
    /// Releases items from one edge inwards until it meets a visible or empty index. If 5 leaves
    /// while moving forward, 5 becomes the next index to show on that side and 6 the next to hide.
    /// At the end of the list the clamp gives the same index again, now empty, which ends the loop.
    /// </summary>
    void HideCheck(int hide, int step, int show)
    {
        int max = m_dataCount - 1;
        for (int i = criticalItemIndex[hide]; HasItem(i) && !ShouldItemSeenAtIndex(i); i = criticalItemIndex[hide])
        {
            RecycleOldItem(i);
            criticalItemIndex[show] = i;
            criticalItemIndex[hide] = Math.Clamp(i + step, 0, max);
        }
    }

    /// <summary>
    /// The mirror of HideCheck, extending the run outwards: when 10 appears while moving forward,
    /// 10 becomes the edge to hide and 11 the next to show. The edge advances even if GetNewItem
    /// produced nothing, so one failed index does not block those after it.
    /// </summary>
    void ShowCheck(int show, int step, int hide)
    {
        int max = m_dataCount - 1;
        for (int i = criticalItemIndex[show]; !HasItem(i) && ShouldItemSeenAtIndex(i); i = criticalItemIndex[show])
        {
            GetNewItem(i);
            criticalItemIndex[hide] = i;
            int next = Math.Clamp(i + step, 0, max);
            if (next == i) break; // at the end; an index whose item failed must not spin here
            criticalItemIndex[show] = next;
        }
    }
}
