using System.Globalization;

namespace KilnEngine;

/// <summary>An infinite plane: the points p with <c>Dot(normal, p) + distance == 0</c>; the normal is of unit length.</summary>
public struct Plane : IEquatable<Plane>
{
    Vector3 m_normal;

    public float distance;

    public Plane(Vector3 normal, float distance)
    {
        m_normal = normal.normalized;
        this.distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        m_normal = normal.normalized;
        distance = -Vector3.Dot(m_normal, point);
    }

    /// <summary>The plane through three points, with normal <c>Cross(b - a, c - a)</c> normalised.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c) : this(Vector3.Cross(b - a, c - a), a) { }

    public Vector3 normal { readonly get => m_normal; set => m_normal = value.normalized; }

    public readonly Plane flipped => new() { m_normal = -m_normal, distance = -distance };

    public void Flip()
    {
        m_normal = -m_normal;
        distance = -distance;
    }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 point) => this = new Plane(inNormal, point);

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(m_normal, point) + distance;

    /// <summary>True on the side the normal points to.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - m_normal * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane. True with <paramref name="enter"/> the distance along the ray when it hits in front
    /// of its origin; false when it runs parallel (<paramref name="enter"/> 0) or the plane lies behind it (negative).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var facing = Vector3.Dot(ray.direction, m_normal);
        var along = -Vector3.Dot(ray.origin, m_normal) - distance;
        if (MathF.Abs(facing) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = along / facing;
        return enter > 0f;
    }

    public readonly bool Equals(Plane o) => m_normal.Equals(o.m_normal) && distance.Equals(o.distance);
    public override readonly bool Equals(object? obj) => obj is Plane p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(m_normal, distance);
    public static bool operator ==(Plane a, Plane b) => a.Equals(b);
    public static bool operator !=(Plane a, Plane b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(normal:{m_normal}, distance:{distance:F2})");
}
