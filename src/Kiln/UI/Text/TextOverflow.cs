namespace KilnEngine.UI;

/// <summary>What happens to lines that do not fit the label's height.</summary>
public enum TextOverflow
{
    /// <summary>Lines below the rectangle are drawn anyway.</summary>
    Overflow,
    /// <summary>Lines that do not fit entirely are dropped.</summary>
    Truncate,
    /// <summary>Like truncate, and the last kept line ends with "…" when text was cut.</summary>
    Ellipsis,
}
