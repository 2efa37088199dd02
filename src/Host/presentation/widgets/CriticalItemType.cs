namespace KilnEngine.UI;

/// <summary>Slots of <see cref="ScrollRectEx"/>'s four edge indices: the only items a scroll within one viewport can hide or show.</summary>
public static class CriticalItemType
{
    /// <summary>First visible index; it may leave at the start edge.</summary>
    public const int UpToHide = 0;

    /// <summary>Last visible index; it may leave at the end edge.</summary>
    public const int DownToHide = 1;

    /// <summary>Index before the first visible one; it may appear at the start edge.</summary>
    public const int UpToShow = 2;

    /// <summary>Index after the last visible one; it may appear at the end edge.</summary>
    public const int DownToShow = 3;
}
