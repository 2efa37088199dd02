namespace KilnEngine.UI;

/// <summary>Everything that decides a text layout; equal settings give the same layout, so labels cache by it.</summary>
public readonly record struct TextSettings(
    string Text, Font Font, float Size, float Width, float Height, TextAnchor Alignment,
    bool Wrap, TextOverflow Overflow, float LineSpacing, TextDirection Direction);
