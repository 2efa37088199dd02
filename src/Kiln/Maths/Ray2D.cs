/*
 * The flat counterpart of Ray, built on Vector2. The constructor and the direction setter both
 * normalize, so GetPoint can multiply by a distance without rescaling. Comparison goes through the
 * exact Equals of Vector2, not its approximate ==.
 */
using System.Globalization;

namespace KilnEngine;

/// <summary>A 2D half-line from <see cref="origin"/> along a unit <see cref="direction"/>.</summary>
public struct Ray2D : IEquatable<Ray2D>
{
    Vector2 m_direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        m_direction = direction.normalized;
    }

    public Vector2 origin;

    /// <summary>Always of unit length (zero for a zero direction).</summary>
    public Vector2 direction { readonly get => m_direction; set => m_direction = value.normalized; }

    /// <summary>
    /// Origin (2, 0) with a direction given as (0, 4) stores (0, 1), so distance 3 yields (2, 3).
    /// With a zero direction, any finite distance returns the origin.
    /// </summary>
    public readonly Vector2 GetPoint(float distance) => origin + m_direction * distance;

    public readonly bool Equals(Ray2D o) => origin.Equals(o.origin) && m_direction.Equals(o.m_direction);
    public override readonly bool Equals(object? obj) => obj is Ray2D r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, m_direction);
    public static bool operator ==(Ray2D a, Ray2D b) => a.Equals(b);
    public static bool operator !=(Ray2D a, Ray2D b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {m_direction}");
}
