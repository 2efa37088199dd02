namespace KilnEngine;

/// <summary>One finger in the current frame: screen position (pixels, origin bottom-left), movement since the last frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime)
{
    public int fingerId => FingerId;
    public Vector2 position => Position;
    public Vector2 deltaPosition => DeltaPosition;
    public TouchPhase phase => Phase;
}
