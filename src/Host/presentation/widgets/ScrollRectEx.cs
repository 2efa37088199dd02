using System.Collections;
using Common.Utils;

namespace KilnEngine.UI;

/// <summary>
/// The list of every long list, grid and chat view of the script screens: a scroll view whose items exist only while
/// they overlap the viewport, taken from per-template pools under the hidden child "POOL" and laid out lazily up to the
/// highest index needed. The scripts supply everything through the callbacks (count, sizes, template names, filling);
/// the host never drives a list itself. Main thread only.
/// </summary>
/// <remarks>
/// The templates are the content's children at the first <see cref="UpdateData"/>. Item rectangles live in content
/// space: origin at the content's top-left corner, y growing upwards. A callback that fails is logged and gives its
/// neutral result, so the list shows what it can and the frame loop goes on.
/// </remarks>
public partial class ScrollRectEx : ScrollView
{
    const string POOL_NODE_NAME = "POOL";
    const float m_SnapTriggerMinSpeed = 400f;

    [Saved] ItemLayoutType m_layoutType = ItemLayoutType.Vertical;

    /// <summary>Exposed to the scene and the scripts; the list itself never reads it (pools size themselves from the viewport).</summary>
    public int poolSize;

    /// <summary>Reversed fill: the list rests at its end (a chat keeps its newest message at the bottom).</summary>
    public bool reverse;

    public bool m_SnapEnable;
    public Vector2 m_SnapPivot;
    public bool showRefresher;

    /// <summary>The refresher item: a child of the content shown while <see cref="showRefresher"/> is set.</summary>
    public Node? m_Refresher;

    public Func<int>? itemCountFunc;
    public Func<int, Vector2>? itemSizeFunc;
    public Func<int, string>? itemNameFunc;
    public Action<int, Node>? updateFunc;
    public Action<int, Node>? itemLayoutFunc;
    public Action<int, Node>? recycleFunc;
    public Func<int, Node>? itemGetFunc;
    public Action<Node>? itemRecycleFunc;
    public Action<int>? refreshFunc;
    public Action<int, int>? snapIndexUpdate;
    public Action<int>? snapMoveDone;
    public Action<PointerEventData>? OnBeginDragFunc;
    public Action<PointerEventData>? OnEndDragFunc;

    int m_dataCount;
    [NonCloned] ScrollItem[] managedItems = []; // records only grow: at least the data count
    [NonCloned] int m_recordCount;
    readonly Dictionary<string, ScrollItemPool<Node>> m_dictPools = new(StringComparer.Ordinal);
    readonly Dictionary<string, Node> m_dictTemplates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> m_dictSizes = new(StringComparer.Ordinal);
    readonly Queue<(bool Recalculate, Action? Callback)> m_queueUpdate = new();
    readonly int[] criticalItemIndex = [-1, -1, -1, -1];
    readonly List<int> m_liveIndices = new();
    readonly HashSet<string> m_reported = new(StringComparer.Ordinal);
    readonly Vector3[] m_corners4 = new Vector3[4];
    Rect refRect;
    Vector2 refSize;
    Vector2 m_prevPosition, m_curDelta;
    Node? poolNode;
    Vector2 defaultItemSize = new(100, 100);
    [Saved] Vector2 m_padding = Vector2.zero;
    Node? defaultItemTemplate;
    int m_layoutEnd; // rectangles [0, m_layoutEnd) are clean: layout always runs from 0 upwards without gaps

    Vector2 m_SnapVelocity;
    Rect m_SnapRect;
    bool m_SnapRectDirty = true;
    int m_SnapPrevIndex = -1, m_SnapIndex = -1;

    bool m_triggerRefresh;
    int m_refreshDirection;
    bool m_IsDragging, m_AutoScroll, initialized, willUpdateData;

    /// <summary>How items are placed (set in the scene; read at the first <see cref="UpdateData"/>).</summary>
    public ItemLayoutType LayoutType { get => m_layoutType; set => m_layoutType = value; }

    public int DataCount => m_dataCount;

    public int SnapIndex => m_SnapIndex;

    public bool ShowRefresher
    {
        get => showRefresher;
        set
        {
            showRefresher = value;
            if (m_Refresher is not null && KilnObject.IsAlive(m_Refresher)) m_Refresher.SetActive(value);
        }
    }

    /// <summary>Items that exist as scene objects now (for diagnostics and measurements).</summary>
    public int LiveItemCount => m_liveIndices.Count;

    bool ScrollsVertically => ((int)m_layoutType & 1) != 0;

    public void SetItemCountFunc(Func<int>? func) => itemCountFunc = func;
    public void SetItemSizeFunc(Func<int, Vector2>? func) => itemSizeFunc = func;
    public void SetItemNameFunc(Func<int, string>? func) => itemNameFunc = func;
    public void SetUpdateFunc(Action<int, Node>? func) => updateFunc = func;
    public void SetLayoutFunc(Action<int, Node>? func) => itemLayoutFunc = func;
    public void SetRecycleFunc(Action<int, Node>? func) => recycleFunc = func;
    public void SetItemGetFunc(Func<int, Node>? func) => itemGetFunc = func;
    public void SetRefreshFunc(Action<int>? func) => refreshFunc = func;
    public void SetSnapIndexUpdateFunc(Action<int, int>? func) => snapIndexUpdate = func;
    public void SetSnapMoveDoneFunc(Action<int>? func) => snapMoveDone = func;
    public void SetOnBeginDragFunc(Action<PointerEventData>? func) => OnBeginDragFunc = func;
    public void SetOnEndDragFunc(Action<PointerEventData>? func) => OnEndDragFunc = func;

    /// <summary>An outside source of items: <paramref name="get"/> makes the item of an index, <paramref name="recycle"/> takes it back.</summary>
    public void SetItemGetAndRecycleFunc(Func<int, Node>? get, Action<Node>? recycle)
    {
        itemGetFunc = get;
        itemRecycleFunc = recycle;
    }

    /// <summary>The template registered under <paramref name="name"/>, or null.</summary>
    public Node? GetItemTemplate(string name) => name is not null && m_dictTemplates.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// (Re)loads the data: at once with <paramref name="immediately"/>, otherwise one frame later, queued behind any
    /// update still pending (one per frame, in order). <paramref name="recalculate"/> destroys the items and measures
    /// everything again; a changed count returns the items to their pools.
    /// </summary>
    public void UpdateData(bool recalculate = false, bool immediately = false, Action? cb = null)
    {
        if (Content is null)
        {
            Log.Error("[ScrollRectEx]: {0} has no content rectangle; the data update is skipped.", Name);
            return;
        }
        if (!initialized) Initialize();
        InitRefRect();
        if (immediately) UpdateDataInternal(recalculate, cb);
        else if (willUpdateData) m_queueUpdate.Enqueue((recalculate, cb));
        else
        {
            willUpdateData = true;
            StartDelayedUpdate(recalculate, cb);
        }
    }

    void StartDelayedUpdate(bool recalculate, Action? cb) => CoroutineController.Instance.StartTask(DelayedUpdate(recalculate, cb));

    IEnumerator DelayedUpdate(bool recalculate, Action? cb)
    {
        yield return null;
        if (!KilnObject.IsAlive(this)) yield break;
        UpdateDataInternal(recalculate, cb);
    }

    void Initialize()
    {
        initialized = true;
        bool vertical = ScrollsVertically;
        Vertical = vertical;
        Horizontal = !vertical;
        var content = Content!;
        if (reverse)
        {
            var corner = vertical ? Vector2.zero : Vector2.one;
            content.AnchorMin = content.AnchorMax = content.Pivot = corner;
        }
        else content.Pivot = new Vector2(0, 1);
        // The pools size themselves from the viewport, so it is measured before the templates are registered.
        InitRefRect();
        InitPool();
        var position = content.AnchoredPosition;
        m_curDelta = position - m_prevPosition;
        m_prevPosition = position;
    }

    void InitPool()
    {
        poolNode = Node.Transform.Find(POOL_NODE_NAME)?.Node;
        if (poolNode is null)
        {
            poolNode = new Node(POOL_NODE_NAME, typeof(RectTransform)) { Layer = Node.Layer };
            poolNode.Transform.SetParent(Node.Transform, false);
            poolNode.SetActive(false);
        }
        var children = new Transform[Content!.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = Content.GetChild(i);
        foreach (var child in children) AddItemTemplate(child.Node);
    }

    void AddItemTemplate(Node template)
    {
        var size = template.RectTransform?.Size ?? defaultItemSize;
        var pool = new ScrollItemPool<Node>(PoolCapacity(size), ResetPooledItem);
        m_dictPools[template.Name] = pool;
        m_dictTemplates[template.Name] = template;
        m_dictSizes[template.Name] = size;
        template.Transform.SetParent(Content, false);
        template.SetActive(showRefresher && ReferenceEquals(template, m_Refresher));
        defaultItemTemplate ??= template;
    }

    /// <summary>One viewport's worth of items plus a margin: two more in a column or row, two more rows and columns in a grid.</summary>
    int PoolCapacity(Vector2 item)
    {
        float vw = refRect.width, vh = refRect.height;
        if (!(item.x > 0) || !(item.y > 0)) return 10;
        int columns = (int)MathF.Min(MathF.Ceiling(vw / item.x), 1e6f), rows = (int)MathF.Min(MathF.Ceiling(vh / item.y), 1e6f);
        return m_layoutType switch
        {
            ItemLayoutType.Vertical => rows + 2,
            ItemLayoutType.Horizontal => columns + 2,
            ItemLayoutType.VerticalThenHorizontal or ItemLayoutType.HorizontalThenVertical => columns * rows + 2 * columns + 2 * rows,
            _ => 10,
        };
    }

    void ResetPooledItem(Node item) => item.Transform.SetParent(poolNode?.Transform, false);

    void InitRefRect()
    {
        var view = ViewRect;
        view.GetWorldCorners(m_corners4);
        var min = view.InverseTransformPoint(m_corners4[0]);
        var max = view.InverseTransformPoint(m_corners4[2]);
        refRect = Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    void UpdateDataInternal(bool recalculate, Action? cb)
    {
        try
        {
            int n = CountFromScript();
            int old = m_dataCount;
            m_reported.Clear();
            if (n != old || recalculate) ResetRecords(n, recalculate);
            m_dataCount = n;
            if (old > n) ClampAfterShrink(n);
            else ResetCriticalItems();
            if (cb is not null)
            {
                try { cb(); }
                catch (Exception e) { ReportCallback("UpdateData callback", e); }
            }
        }
        finally
        {
            if (m_queueUpdate.TryDequeue(out var next)) StartDelayedUpdate(next.Recalculate, next.Callback);
            else willUpdateData = false;
        }
    }

    int CountFromScript()
    {
        if (itemCountFunc is null) return 0;
        int n;
        try { n = itemCountFunc(); }
        catch (Exception e)
        {
            ReportCallback(nameof(itemCountFunc), e);
            return 0;
        }
        if (n >= 0) return n;
        Log.Warning("[ScrollRectEx]: {0}: the item count {1} is negative; the list shows no items.", Name, n);
        return 0;
    }

    void ResetRecords(int n, bool recalculate)
    {
        for (int k = m_liveIndices.Count - 1; k >= 0; k--)
        {
            int i = m_liveIndices[k];
            var item = managedItems[i].item;
            if (recalculate)
            {
                managedItems[i].item = null;
                if (item is not null) KilnObject.Destroy(item);
            }
            else RecycleOldItem(i);
        }
        m_liveIndices.Clear();
        Array.Fill(managedItems, new ScrollItem(), 0, m_recordCount);
        m_layoutEnd = 0;
        if (n > managedItems.Length) Array.Resize(ref managedItems, Math.Max(n, managedItems.Length * 2));
        if (n > m_recordCount)
        {
            Array.Fill(managedItems, new ScrollItem(), m_recordCount, n - m_recordCount);
            m_recordCount = n;
        }
    }

    /// <summary>A shorter list never leaves the view resting beyond its new end.</summary>
    void ClampAfterShrink(int n)
    {
        int k = Math.Clamp(criticalItemIndex[CriticalItemType.DownToHide], 0, Math.Max(n - 1, 0));
        EnsureItemRect(k);
        var rect = k < m_recordCount ? managedItems[k].rect : default;
        var pivot = Content!.Pivot;
        var position = Content.AnchoredPosition;
        float vw = refRect.width, vh = refRect.height;
        var target = new Vector2(
            Math.Clamp(position.x, MathF.Min(vw * (1 - pivot.x) - rect.xMax, -0.01f), 0),
            Math.Clamp(position.y, 0, MathF.Max(-rect.yMin - vh * pivot.y, 0.01f)));
        var moved = target - position;
        SetContentAnchoredPosition(target);
        if (MathF.Abs(moved.x) <= vw && MathF.Abs(moved.y) <= vh) ResetCriticalItems();
    }

    protected override void OnDestroyed()
    {
        foreach (var pool in m_dictPools.Values) pool.Purge();
        updateFunc = null;
        recycleFunc = null;
        refreshFunc = null;
        itemCountFunc = null;
        itemSizeFunc = null;
        itemNameFunc = null;
        itemGetFunc = null;
        itemRecycleFunc = null;
        itemLayoutFunc = null;
        snapIndexUpdate = null;
        base.OnDestroyed();
    }

    void ReportCallback(string callback, Exception e) =>
        Log.Error("[ScrollRectEx]: {0}: {1} failed: {2}", Name, callback, e.Message);

    /// <summary>Logs a fault of the data once per data update, so a bad name or size does not flood the log while scrolling.</summary>
    void ReportOnce(string key, string format, params object?[] args)
    {
        if (m_reported.Add(key)) Log.Error(format, args);
    }
}
