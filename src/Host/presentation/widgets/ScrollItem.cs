namespace KilnEngine.UI;

/// <summary>
/// What a <see cref="ScrollRectEx"/> knows about one data index: its template name and pool (resolved on first need),
/// its live item while it is shown, and its rectangle in content space ((x, y) bottom-left, y growing upwards, so
/// items lie at negative y), valid once <see cref="rectDirty"/> is false. The list keeps the records in one array, so
/// a long list is one block of memory rather than an object per index.
/// </summary>
public struct ScrollItem
{
    public ScrollItem() { }

    public string? name;
    public ScrollItemPool<Node>? poolRef;
    public Node? item;
    public Rect rect;
    public bool rectDirty = true;
}
