namespace KilnEngine;

/// <summary>What a camera clears before drawing: colour and depth, depth only, or nothing.</summary>
public enum CameraClearMode { SolidColor, DepthOnly, Nothing }
