/*
 * Supplies four-component float arithmetic and conversions to and from the smaller vectors and
 * System.Numerics. All four components count equally in lengths, dot products and interpolation,
 * so w gets no special homogeneous treatment. As with the other float vectors, == is approximate
 * while Equals and GetHashCode are exact.
 */
using System.Globalization;
using SN = System.Numerics;

namespace KilnEngine;

/// <summary>A 4-component vector (homogeneous points, shader parameters).</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;

    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public Vector4(float x, float y, float z) : this(x, y, z, 0f) { }

    public static Vector4 zero => new(0, 0, 0, 0);
    public static Vector4 one => new(1, 1, 1, 1);

    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;
    /// <summary>
    /// Divides w along with the rest, by the length over all four components; this is not a
    /// perspective divide. Lengths of 1e-5 or less give zero.
    /// </summary>
    public readonly Vector4 normalized { get { var m = magnitude; return m > 1e-5f ? this / m : zero; } }

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Vector4 index must be 0..3.") };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; case 3: w = value; break; default: throw new IndexOutOfRangeException("Vector4 index must be 0..3."); } }
    }

    public void Set(float nx, float ny, float nz, float nw) { x = nx; y = ny; z = nz; w = nw; }

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));
    /// <summary>
    /// Leaves t unlimited, so t = 2 goes as far beyond b as b is from a. Lerp is the clamped form.
    /// </summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDelta)
    {
        var d = target - current;
        var m = d.magnitude;
        // Stops exactly on the target instead of passing it, and the m == 0 test keeps a negative
        // maxDelta from causing 0 / 0. From zero to (0, 0, 3, 4) with maxDelta 1, m is 5 and the
        // result is (0, 0, 0.6, 0.8).
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => a * d;
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);
    /// <summary>Approximate equality (squared distance below 1e-10), as for the other vectors.</summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    /// <summary>
    /// The plain negation of ==, so a vector with a NaN component differs even from itself, though
    /// Equals calls it equal.
    /// </summary>
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static implicit operator SN.Vector4(Vector4 v) => new(v.x, v.y, v.z, v.w);
    public static implicit operator Vector4(SN.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    /// <summary>
    /// Sets w to 0, which in homogeneous coordinates marks a direction that translation does not
    /// move. For a point, build the vector with w = 1 explicitly.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3). Divide first
    /// when a projected point is wanted.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>
    /// Compares components exactly, which keeps it consistent with GetHashCode; the tolerance of ==
    /// could not be matched by a hash.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2}, {w:F2})");
}
