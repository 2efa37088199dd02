namespace KilnEngine;

/// <summary>How a tween with several loops runs its later rounds.</summary>
public enum TweenLoopMode
{
    /// <summary>Every round runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Odd rounds run back from the end value to the start value.</summary>
    Mirror,
}
