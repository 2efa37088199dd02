/*
 * Holds four edge distances as a plain value, stored exactly as given, with the per-axis sums and
 * comparisons worked out from the fields on each call.
 */
using System.Globalization;

namespace KilnEngine;

/// <summary>Distances in from the four edges of a rectangle (sliced sprite borders, padding).</summary>
public struct Insets : IEquatable<Insets>
{
    public float left, bottom, right, top;

    /// <summary>
    /// The order is left, bottom, right, top; since each is a float, a swapped pair still compiles.
    /// </summary>
    public Insets(float left, float bottom, float right, float top) { this.left = left; this.bottom = bottom; this.right = right; this.top = top; }

    public static Insets zero => default;

    public readonly float horizontal => left + right;
    public readonly float vertical => bottom + top;

    public static bool operator ==(Insets x, Insets y) => x.Equals(y);
    public static bool operator !=(Insets x, Insets y) => !x.Equals(y);
    /// <summary>
    /// float.Equals counts NaN as equal to NaN, unlike ==, so a value equals itself.
    /// </summary>
    public readonly bool Equals(Insets o) => left.Equals(o.left) && bottom.Equals(o.bottom) && right.Equals(o.right) && top.Equals(o.top);
    public override readonly bool Equals(object? obj) => obj is Insets i && Equals(i);
    public override readonly int GetHashCode() => HashCode.Combine(left, bottom, right, top);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(l:{left:F1}, b:{bottom:F1}, r:{right:F1}, t:{top:F1})");
}
