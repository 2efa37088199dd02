namespace KilnEngine.UI;

/// <summary>The size a layout group should give a child.</summary>
public static class LayoutSizes
{
    /// <summary>The child's preferred size: a layout element's, else a text's natural size, else its current size.</summary>
    public static Vector2 Preferred(Node node)
    {
        if (node.GetComponent<LayoutElement>() is { Enabled: true } e) return e.PreferredSize;
        return Natural(node, null);
    }

    internal static Vector2 Natural(Node node, ILayoutSize? except)
    {
        foreach (var c in node.Components)
            if (c is ILayoutSize s && !ReferenceEquals(s, except) && c is not LayoutElement && c is Behaviour { Enabled: true }) return s.PreferredSize;
        return node.RectTransform?.Rect.size ?? Vector2.zero;
    }
}
