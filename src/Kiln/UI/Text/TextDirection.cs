namespace KilnEngine.UI;

/// <summary>The base direction of a paragraph.</summary>
public enum TextDirection
{
    /// <summary>From the first strong letter; left to right when there is none.</summary>
    FirstStrongOrLeftToRight,
    /// <summary>From the first strong letter; right to left when there is none (a label meant for right-to-left text).</summary>
    FirstStrongOrRightToLeft,
    LeftToRight,
    RightToLeft,
}
