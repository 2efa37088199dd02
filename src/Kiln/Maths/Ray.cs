/*
 * Describes a half-line whose direction is normalized on the way in, by both the constructor and
 * the setter, so the distance given to GetPoint is a true length. Equality and hashing use the
 * exact component values, not the approximate == of Vector3.
 */
using System.Globalization;

namespace KilnEngine;

/// <summary>A half-line from <see cref="origin"/> along a unit <see cref="direction"/>.</summary>
public struct Ray : IEquatable<Ray>
{
    Vector3 m_direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        m_direction = direction.normalized;
    }

    public Vector3 origin;

    /// <summary>Always of unit length (zero for a zero direction).</summary>
    public Vector3 direction { readonly get => m_direction; set => m_direction = value.normalized; }

    /// <summary>
    /// With origin (1, 0, 0) and a direction given as (0, 0, 5), the stored direction is (0, 0, 1),
    /// so distance 3 yields (1, 0, 3). A negative distance lands behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin + m_direction * distance;

    public readonly bool Equals(Ray o) => origin.Equals(o.origin) && m_direction.Equals(o.m_direction);
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, m_direction);
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {m_direction}");
}
