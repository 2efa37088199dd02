/*
 * Supplies 2D float arithmetic, interpolation, angles and conversions as a mutable value type.
 * Most operations build a new vector, while Set, the indexer setter and the public fields change
 * it in place. The SmoothDamp overloads all end in the Vector3 version with z held at 0, and the
 * shorter ones take their time step from FrameClock. Two notions of equality exist side by side:
 * the == operator tolerates tiny differences, whereas Equals and GetHashCode work on exact
 * components.
 */
using System.Globalization;
using SN = System.Numerics;

namespace KilnEngine;

/// <summary>A 2-component vector (screen and UI space: +X right, +Y up).</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);
    public static Vector2 up => new(0, 1);
    public static Vector2 down => new(0, -1);
    public static Vector2 left => new(-1, 0);
    public static Vector2 right => new(1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Lengths of 1e-5 or less give zero rather than a division by a tiny number, so callers must
    /// be ready for a result that is not of unit length.
    /// </summary>
    public readonly Vector2 normalized { get { var m = magnitude; return m > 1e-5f ? this / m : zero; } }

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Vector2 index must be 0 or 1.") };
        set { if (i == 0) x = value; else if (i == 1) y = value; else throw new IndexOutOfRangeException("Vector2 index must be 0 or 1."); }
    }

    public void Set(float nx, float ny) { x = nx; y = ny; }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));
    /// <summary>
    /// Does not limit t, so values outside 0..1 extrapolate: from (0, 0) to (10, 0) with t = 1.5
    /// gives (15, 0). Lerp clamps t first and would stop at (10, 0).
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var m = d.magnitude;
        // Returning the target itself when it is within reach prevents overshoot and lands on it
        // exactly. The m == 0 test matters when maxDelta is negative, where it avoids 0 / 0. From
        // (0, 0) to (3, 4) with maxDelta 2, m is 5 and the result is (1.2, 1.6).
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        var sq = v.sqrMagnitude;
        // Comparing squares leaves the square root for vectors that really need shortening. (3, 4)
        // with a limit of 2 has 25 > 4, so it becomes (0.6, 0.8) * 2 = (1.2, 1.6).
        return sq > maxLength * maxLength ? v / MathF.Sqrt(sq) * maxLength : v;
    }

    /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);

    /// <summary>
    /// The normal must be of unit length, or the result is scaled wrongly. (1, -1) off the normal
    /// (0, 1) has a dot product of -1, which gives (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>Angle in degrees, positive counter-clockwise, -180..180.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var angle = Angle(from, to);
        // The sign comes from the 2D cross product: (1, 0) to (0, 1) gives +1 and so 90, the
        // reverse gives -1 and so -90. Exactly opposite vectors have a cross product of 0 and
        // report +180.
        return from.x * to.y - from.y * to.x < 0f ? -angle : angle;
    }

    /// <summary>
    /// The caller keeps currentVelocity between calls and passes the same variable each time, since
    /// it carries the motion from one step to the next. This overload sets no speed limit.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, KMath.Infinity, FrameClock.DeltaTime);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, FrameClock.DeltaTime);

    /// <summary>The 2D form of <see cref="Vector3.SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A ref argument must match its type exactly, so the velocity travels through a Vector3
        // local. It has to be copied back afterwards, or the next step would start from the old
        // speed.
        Vector3 velocity = currentVelocity;
        Vector2 output = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return output;
    }

    /// <summary>Unsigned angle in degrees, 0..180.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the quotient slightly past 1 or -1, where Acos returns NaN, hence the
        // clamp.
        return MathF.Acos(Math.Clamp(Dot(from, to) / denom, -1f, 1f)) * (180f / MathF.PI);
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// True when the points are less than about 1e-5 apart. It is not transitive, and any NaN
    /// component makes it false.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator SN.Vector2(Vector2 v) => new(v.x, v.y);
    public static implicit operator Vector2(SN.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Exact per component, and NaN equals NaN here, unlike with ==. Hashed collections rely on
    /// this one, so two vectors that are == may still be separate keys.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2})");
}
