namespace KilnEngine;

/// <summary>How a curve runs between two keys.</summary>
public enum MotionInterpolation
{
    /// <summary>A straight line.</summary>
    Linear,

    /// <summary>The earlier key's value until the next key.</summary>
    Step,

    /// <summary>A cubic through both keys with their tangents (missing tangents follow the neighbouring keys).</summary>
    Smooth,
}
