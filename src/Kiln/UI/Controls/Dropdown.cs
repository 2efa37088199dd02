/*
 * Show builds two temporary panels under the root canvas, a clear full-size blocker and then the
 * list, and keeps them in two fields that Hide destroys and clears. The chosen index changes only
 * in Set, which clamps it, rewrites the caption and raises the event when the index really
 * changed. An item's click handler assigns Value first and then calls Hide. Items are built from
 * Options as they stand when the list opens, so later edits to Options appear at the next Show.
 */
namespace KilnEngine.UI;

/// <summary>
/// Shows the chosen option in <see cref="CaptionText"/>; a click opens a list of all options below it (above
/// when there is more room there), on top of everything, scrolling when it is taller than the room. Choosing one sets <see cref="Value"/> and closes the list;
/// a click outside or Escape closes it unchanged.
/// </summary>
public class Dropdown : Selectable, IPointerClickReceiver, ISubmitReceiver, ICancelReceiver
{
    /// <summary>
    /// Set keeps this inside the range of Options at that moment; Options can shrink later, which
    /// is why RefreshShownValue compares it with the count again.
    /// </summary>
    int m_value;
    Node? m_list, m_blocker;

    public List<string> Options { get; set; } = new();

    public Text? CaptionText { get; set; }

    public UiAction<int> OnValueChanged { get; set; } = new();

    public float ItemHeight { get; set; } = 40f;

    public Color ListColor { get; set; } = new(0.98f, 0.98f, 0.99f);

    public Color ItemHighlight { get; set; } = new(0.84f, 0.9f, 1f);

    public Color ItemTextColor { get; set; } = new(0.12f, 0.12f, 0.14f);

    public bool IsExpanded => KilnObject.IsAlive(m_list);

    public int Value { get => m_value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int value, bool notify)
    {
        // With three options 7 becomes 2 and -1 becomes 0, so fill Options before assigning an
        // index. The empty case is split off because Math.Clamp throws when its maximum (-1 here)
        // is below its minimum.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = value != m_value;
        m_value = value;
        // Runs even for an unchanged index, so assigning the same one again picks up edited option
        // text.
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = m_value < Options.Count ? Options[m_value] : "";
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // The list and blocker hang under the root canvas, not under this node, so disabling the
        // control would otherwise leave them on screen.
        Hide();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public void OnSubmit(UiEventData eventData) => Show();

    public void OnCancel(UiEventData eventData) => Hide();

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var root = GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null) return;
        var rootRt = root.RectTransform;
        var own = Node.RectTransform!;
        var corners = new Vector3[4];
        own.GetWorldCorners(corners);
        // The list is a child of the root canvas, so the control's corners are converted to that
        // space before measuring.
        var bl = rootRt.InverseTransformPoint(corners[0]);
        var tr = rootRt.InverseTransformPoint(corners[2]);
        // The extra 8 units are the 4 above the first item and 4 below the last; five items of 40
        // give 208.
        float width = tr.x - bl.x, full = ItemHeight * Options.Count + 8;
        var area = rootRt.Rect;
        float roomBelow = bl.y - area.yMin, roomAbove = area.yMax - tr.y;
        bool below = full <= roomBelow || roomBelow >= roomAbove;
        // With a full height of 208, 120 below and 150 above, the list opens upwards, 150 high,
        // and scrolls.
        float height = MathF.Min(full, MathF.Max(ItemHeight + 8, below ? roomBelow : roomAbove));

        // Created before the list, so it lies behind it and catches clicks that miss the list.
        m_blocker = Panel("Dropdown Blocker", rootRt, Color.clear);
        var blockerRt = m_blocker.RectTransform!;
        blockerRt.AnchorMin = Vector2.zero; blockerRt.AnchorMax = Vector2.one; blockerRt.SizeDelta = Vector2.zero;
        m_blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        m_list = Panel("Dropdown List", rootRt, ListColor);
        var listRt = m_list.RectTransform!;
        // The pivot is the edge that touches the control, so the list grows away from it.
        listRt.Pivot = new Vector2(0, below ? 1 : 0);
        listRt.SizeDelta = new Vector2(width, height);
        listRt.LocalPosition = new Vector3(bl.x, below ? bl.y : tr.y, 0);
        // the items sit on a content rectangle that scrolls when the list is taller than the room it has
        var content = new Node("Content", typeof(RectTransform));
        content.Transform.SetParent(listRt, false);
        var contentRt = content.RectTransform!;
        contentRt.AnchorMin = contentRt.AnchorMax = contentRt.Pivot = new Vector2(0, 1);
        contentRt.SizeDelta = new Vector2(width, full);
        if (full > height)
        {
            m_list.AddComponent<RectMask>();
            var scroll = m_list.AddComponent<ScrollView>();
            scroll.Content = contentRt;
            scroll.Horizontal = false;
            float chosenTop = 4 + m_value * ItemHeight;
            // Brings the chosen item near the middle: for index 3, height 150 and full 208, its
            // top is at 124 and the content moves up 49, within the limit of 58.
            contentRt.AnchoredPosition = new Vector2(0, Math.Clamp(chosenTop - height / 2, 0, full - height));
        }
        for (int i = 0; i < Options.Count; i++) AddItem(contentRt, i, width);
        var system = EventSystem.Current;
        // Keeps the selection on this control, whose OnCancel closes the list.
        system?.SetSelectedObject(Node);
    }

    void AddItem(RectTransform list, int index, float width)
    {
        var item = Panel("Item " + index + ": " + Options[index], list, index == m_value ? ItemHighlight : ListColor);
        var rt = item.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(width - 8, ItemHeight);
        rt.AnchoredPosition = new Vector2(4, -4 - index * ItemHeight);
        var button = item.AddComponent<Button>();
        button.Colors = new ColorTints { Highlighted = new Color(0.9f, 0.94f, 1f), Pressed = new Color(0.8f, 0.86f, 0.95f) };
        int chosen = index;
        // Listeners run while the list is still open; UiAction catches what they throw, so Hide is
        // still reached. Choosing the current option raises nothing but closes the list.
        button.OnClick.AddListener(() => { Value = chosen; Hide(); });
        var label = new Node("Label", typeof(RectTransform));
        label.Transform.SetParent(rt, false);
        var lrt = label.RectTransform!;
        lrt.AnchorMin = Vector2.zero; lrt.AnchorMax = Vector2.one; lrt.SizeDelta = new Vector2(-24, 0);
        var text = label.AddComponent<Text>();
        text.Value = Options[index];
        text.Font = CaptionText?.Font;
        text.FontSize = CaptionText?.FontSize ?? 22;
        text.Color = ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        // Lets the pointer hit the item's button rather than its label.
        text.RaycastTarget = false;
    }

    static Node Panel(string name, Transform parent, Color color)
    {
        var node = new Node(name, typeof(RectTransform));
        node.Transform.SetParent(parent, false);
        node.AddComponent<Image>().Color = color;
        return node;
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        // Hide also runs on each disable, when nothing may be open, so both nodes are checked
        // first.
        if (KilnObject.IsAlive(m_list)) KilnObject.Destroy(m_list);
        if (KilnObject.IsAlive(m_blocker)) KilnObject.Destroy(m_blocker);
        m_list = m_blocker = null;
    }
}
