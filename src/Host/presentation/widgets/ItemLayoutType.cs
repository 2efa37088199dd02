namespace KilnEngine.UI;

/// <summary>
/// How a <see cref="ScrollRectEx"/> places its items. Bit 0 set means the list scrolls vertically; values other than
/// these four place nothing.
/// </summary>
public enum ItemLayoutType
{
    /// <summary>One column, top to bottom.</summary>
    Vertical = 1,

    /// <summary>One row, left to right.</summary>
    Horizontal = 2,

    /// <summary>Fills a column downwards, then wraps to the next column; scrolls horizontally.</summary>
    VerticalThenHorizontal = 4,

    /// <summary>Fills a row rightwards, then wraps to the next row; scrolls vertically.</summary>
    HorizontalThenVertical = 5,
}
