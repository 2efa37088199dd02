namespace KilnEngine.UI;

/// <summary>
/// Places the active children in a row inside the padding, <see cref="Spacing"/> apart, aligned by
/// <see cref="ChildAlignment"/>. With <see cref="ReverseArrangement"/> the last child comes first (right-to-left
/// screens). Widths and heights are taken from the children or, when controlled, from their preferred size
/// (expanded to share the free space when forced).
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour, ILayoutPass, ILayoutSize
{
    public Insets Padding { get; set; }

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool ReverseArrangement { get; set; }

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var t in Transform.Children)
            if (t is RectTransform rt && t.Node.ActiveSelf && t.Node.GetComponent<LayoutElement>() is not { Enabled: true, IgnoreLayout: true }) list.Add(rt);
        if (ReverseArrangement) list.Reverse();
        return list;
    }

    public Vector2 PreferredSize
    {
        get
        {
            var kids = Children();
            float w = Padding.horizontal + Spacing * Math.Max(0, kids.Count - 1), h = 0;
            foreach (var k in kids)
            {
                var s = ChildSize(k);
                w += s.x;
                h = MathF.Max(h, s.y);
            }
            return new Vector2(w, h + Padding.vertical);
        }
    }

    Vector2 ChildSize(RectTransform child)
    {
        var current = child.Rect.size;
        var preferred = ChildControlWidth || ChildControlHeight ? LayoutSizes.Preferred(child.Node) : current;
        return new Vector2(ChildControlWidth ? preferred.x : current.x, ChildControlHeight ? preferred.y : current.y);
    }

    public void Arrange()
    {
        var own = Node.RectTransform;
        if (own is null) return;
        var kids = Children();
        if (kids.Count == 0) return;
        var area = own.Rect;
        float innerW = area.width - Padding.horizontal, innerH = area.height - Padding.vertical;
        var sizes = kids.Select(ChildSize).ToArray();
        float used = sizes.Sum(s => s.x) + Spacing * (kids.Count - 1);
        float extra = ChildForceExpandWidth ? Math.Max(0, innerW - used) / kids.Count : 0;
        if (extra > 0) used = innerW;
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        float x = Padding.left + (h == 0 ? 0 : h == 1 ? (innerW - used) / 2 : innerW - used);
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            float w = sizes[i].x + (ChildControlWidth || ChildForceExpandWidth ? extra : 0);
            float ht = ChildControlHeight && ChildForceExpandHeight ? innerH : sizes[i].y;
            float slot = sizes[i].x + extra;
            float top = Padding.top + (v == 0 ? 0 : v == 1 ? (innerH - ht) / 2 : innerH - ht);
            // anchor at the top-left corner so the position is independent of the parent's pivot
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = new Vector2(w, ht);
            var pivot = child.Pivot;
            float cx = x + (slot - w) / 2;
            child.AnchoredPosition = new Vector2(cx + pivot.x * w, -top - (1 - pivot.y) * ht);
            x += slot + Spacing;
        }
    }
}
