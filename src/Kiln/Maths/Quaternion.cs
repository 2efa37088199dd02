/*
 * Represents rotations as four floats and hands much of the arithmetic to System.Numerics through
 * the implicit conversions, which copy the components unchanged. Angles cross the public methods
 * in degrees and become radians only around the trigonometry and library calls. Euler and
 * eulerAngles are inverses of each other, so their axis order must change together. RotateTowards
 * builds on Angle, and FromToRotation on AngleAxis.
 */
using System.Globalization;
using SN = System.Numerics;

namespace KilnEngine;

/// <summary>
/// A rotation. Euler angles are degrees, applied as Z (roll), then X (pitch), then Y (yaw);
/// a positive yaw turns +Z toward +X.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// The struct's default is all zeros, which is not a rotation, so use this for "no turn".
    /// </summary>
    public static Quaternion identity => new(0, 0, 0, 1);

    const float Deg = 180f / MathF.PI, Rad = MathF.PI / 180f;

    /// <summary>
    /// The library takes yaw first, hence y before x.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) => SN.Quaternion.CreateFromYawPitchRoll(y * Rad, x * Rad, z * Rad);
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) => SN.Quaternion.CreateFromAxisAngle(((SN.Vector3)axis.normalized), degrees * Rad);

    public readonly Quaternion normalized => SN.Quaternion.Normalize(this);

    public static Quaternion Inverse(Quaternion q) => SN.Quaternion.Inverse(q);
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SN.Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => SN.Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation describe the same rotation, so the sign is dropped. The
        // cap at 1 keeps rounding from pushing Acos into NaN.
        var d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // The dot product is the cosine of half the angle: 0.7071 gives 45, doubled to 90. Angles
        // below roughly 0.16 degrees read as 0.
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        // Returning early avoids dividing by zero. With 90 degrees to go and a limit of 30, t is
        // 1/3; the cap at 1 prevents overshoot.
        return angle == 0f ? to : SN.Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        if (a.sqrMagnitude < 1e-10f || b.sqrMagnitude < 1e-10f) return identity;
        var (side, angle) = Vector3.TurnPlane(a, b);
        // The angle from TurnPlane is in radians, and AngleAxis expects degrees.
        return angle == 0f ? identity : AngleAxis(angle * Deg, Vector3.Cross(a, side));
    }

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => SN.Quaternion.Slerp(a, b, t);

    /// <summary>The rotation as an angle in degrees (0..360) about a unit axis.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = normalized;
        angle = 2f * MathF.Acos(Math.Clamp(q.w, -1f, 1f)) * Deg;
        // This is the sine of the half angle, which scales the axis inside x, y and z. Near zero
        // the axis is undefined, so a fixed one stands in for the division.
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public void Normalize() => this = normalized;

    /// <summary>A rotation whose forward (+Z) points along <paramref name="forward"/> with +Y as close to <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 1e-10f) return identity;
        var r = Vector3.Cross(upwards, f).normalized;
        // An upwards parallel to forward gives no sideways axis. World up replaces it, or +Z when
        // forward is itself almost vertical.
        if (r.sqrMagnitude < 1e-10f) r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.forward, f).normalized;
        var u = Vector3.Cross(f, r);
        // The axes go in as rows because System.Numerics transforms row vectors.
        var m = new SN.Matrix4x4(r.x, r.y, r.z, 0, u.x, u.y, u.z, 0, f.x, f.y, f.z, 0, 0, 0, 0, 1);
        return SN.Quaternion.CreateFromRotationMatrix(m);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Euler angles in degrees, each in 0..360.</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            var q = normalized;
            // Inverse of yaw(Y) * pitch(X) * roll(Z).
            float sinPitch = 2f * (q.w * q.x - q.y * q.z);
            // Rounding can carry the sine past 1, where Asin returns NaN, so pitch is pinned to 90
            // degrees with the sine's sign.
            float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
            float yaw = MathF.Atan2(2f * (q.w * q.y + q.x * q.z), 1f - 2f * (q.x * q.x + q.y * q.y));
            float roll = MathF.Atan2(2f * (q.w * q.z + q.x * q.y), 1f - 2f * (q.x * q.x + q.z * q.z));
            return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
            // The remainder keeps its sign, so -30 needs the added turn to become 330.
            static float Wrap(float a) { a %= 360f; if (a < 0) a += 360f; return a; }
        }
    }

    /// <summary>
    /// Concatenate applies its first argument first, so the swap makes a * b apply b, then a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => SN.Quaternion.Concatenate(b, a);
    public static Vector3 operator *(Quaternion q, Vector3 v) => SN.Vector3.Transform(v, q);
    /// <summary>
    /// Tolerates small differences between unit quaternions, whereas Equals needs exact components.
    /// Negating one operand gives a dot product near -1, so the pair compares unequal.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static implicit operator SN.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator Quaternion(SN.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
