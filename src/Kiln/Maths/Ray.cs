using System.Globalization;

namespace KilnEngine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    Vector3 m_direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; m_direction = direction.normalized; }

    public Vector3 origin;

    public Vector3 direction { readonly get => m_direction; set => m_direction = value.normalized; }

    public readonly Vector3 GetPoint(float distance) => origin + m_direction * distance;

    public readonly bool Equals(Ray o) => origin.Equals(o.origin) && m_direction.Equals(o.m_direction);
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, m_direction);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {m_direction}");
}
