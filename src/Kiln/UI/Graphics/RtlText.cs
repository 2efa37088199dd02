namespace KilnEngine.UI;

/// <summary>
/// A text label meant for right-to-left scripts: it aligns right unless told otherwise, and a paragraph
/// without any strong letter (a number, a percentage) reads right to left. Shaping and the bidirectional
/// order are the shared layout's, as in every label; a text whose first strong letter is Latin (an English
/// table behind the same label) reads left to right.
/// </summary>
public class RtlText : Text
{
    public RtlText() => Alignment = TextAnchor.UpperRight;

    protected override TextSettings Settings(float width, float height) =>
        base.Settings(width, height) with { Direction = TextDirection.FirstStrongOrRightToLeft };
}
