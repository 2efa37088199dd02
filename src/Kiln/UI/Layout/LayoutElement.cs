namespace KilnEngine.UI;

/// <summary>Overrides the size a layout group gives this node; negative values leave that axis alone.</summary>
public sealed class LayoutElement : Behaviour, ILayoutSize
{
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>True keeps the node out of its parent's layout.</summary>
    public bool IgnoreLayout { get; set; }

    public Vector2 PreferredSize
    {
        get
        {
            var natural = LayoutSizes.Natural(Node, this);
            return new Vector2(PreferredWidth >= 0 ? PreferredWidth : natural.x, PreferredHeight >= 0 ? PreferredHeight : natural.y);
        }
    }
}
