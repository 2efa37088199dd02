namespace KilnEngine;

/// <summary>What a tween drives on its target: world or local position (all axes or one), scale, colour or alpha.</summary>
public enum TweenKind
{
    Move, MoveX, MoveY, MoveZ,
    LocalMove, LocalMoveX, LocalMoveY, LocalMoveZ,
    Scale,
    /// <summary>The colour of a UI graphic, or of a renderer's own material.</summary>
    Color,
    /// <summary>The alpha of a UI graphic, a canvas group, or a renderer's own material colour.</summary>
    Fade,
}
