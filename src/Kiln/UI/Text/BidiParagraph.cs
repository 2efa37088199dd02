namespace KilnEngine.UI;

/// <summary>
/// The bidirectional analysis of one paragraph: an embedding level per UTF-16 unit (even: left to right, odd:
/// right to left) and the visual order of any line cut from it.
/// </summary>
public abstract class BidiParagraph
{
    protected BidiParagraph(int start, byte[] levels, int baseLevel)
    {
        Start = start;
        Levels = levels;
        BaseLevel = baseLevel;
    }

    /// <summary>Index of the paragraph's first unit in the laid-out text.</summary>
    public int Start { get; }

    /// <summary>Level per unit of the paragraph, before line-end adjustments.</summary>
    public byte[] Levels { get; }

    /// <summary>0 for a left-to-right paragraph, 1 for a right-to-left one.</summary>
    public int BaseLevel { get; }

    public bool RightToLeft => (BaseLevel & 1) == 1;

    /// <summary>
    /// The line <c>[lineStart, lineEnd)</c> (text indices) in visual order: <paramref name="visual"/> receives the
    /// text index shown at each position from the left, <paramref name="lineLevels"/> the levels after the
    /// line-end rules (trailing spaces take the paragraph's level).
    /// </summary>
    public abstract void ReorderLine(int lineStart, int lineEnd, Span<int> visual, Span<byte> lineLevels);
}
