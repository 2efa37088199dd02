/*
 * Stores a colour as four bytes and converts it implicitly to and from the float Color, while both
 * blends run channel by channel through Mix.
 */
using System.Globalization;

namespace KilnEngine;

/// <summary>An RGBA colour of four bytes (pixels, vertex colours).</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Math.Clamp(t, 0f, 1f));

    public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new(
        Mix(x.r, y.r, t), Mix(x.g, y.g, t), Mix(x.b, y.b, t), Mix(x.a, y.a, t));

    /// <summary>
    /// Bytes widen to int, so to - from may be negative. Clamping after the rounding makes an
    /// unclamped t saturate instead of wrapping in the cast: 200 to 250 at t = 2 gives 300, stored
    /// as 255.
    /// </summary>
    static byte Mix(byte from, byte to, float t) => (byte)Math.Clamp(MathF.Round(from + (to - from) * t), 0f, 255f);

    /// <summary>
    /// Ties round to even: 0.5 scales to 127.5 and becomes 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Rounds each component to the nearest byte after clamping it to 0..1.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
