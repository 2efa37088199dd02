namespace KilnEngine;

/// <summary>What a clip state does at the end of its clip.</summary>
public enum MotionWrap
{
    /// <summary>Poses the last frame and stops.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Runs back to the beginning, then forward again.</summary>
    PingPong,

    /// <summary>Poses the last frame and keeps playing there.</summary>
    Hold,
}
