namespace KilnEngine.UI;

/// <summary>Horizontal alignment a localised label takes for Arabic; the numbers are the text alignment codes.</summary>
public enum ArabicAlignmentOptions
{
    None = 0,
    Left = 1,
    Right = 4,
}
