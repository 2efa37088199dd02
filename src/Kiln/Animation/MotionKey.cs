namespace KilnEngine;

/// <summary>One key of a <see cref="MotionCurve"/>: a value at a time, with the slopes on either side for smooth curves.</summary>
public readonly record struct MotionKey(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);
