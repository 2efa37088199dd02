/*
 * Holds a colour as four floats and converts it to and from bytes, hex text, HSV and Vector4.
 * Nothing clamps on construction or in the arithmetic, so components may leave 0..1 until a caller
 * limits them. Hex text is unpacked into bytes and goes through FromBytes, while ToHex goes
 * through Color32. RGBToHSV and HSVToRGB are inverses for colours within 0..1, except that alpha
 * is dropped and greys lose their hue.
 */
using System.Globalization;

namespace KilnEngine;

/// <summary>A linear RGBA colour with components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;
    /// <summary>
    /// Not pure (1, 1, 0): a colour built from those numbers compares unequal to this one.
    /// </summary>
    public static Color yellow => new(1, 0.92f, 0.016f, 1);

    public float this[int i]
    {
        readonly get => i switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Color index must be 0..3.") };
        set { switch (i) { case 0: r = value; break; case 1: g = value; break; case 2: b = value; break; case 3: a = value; break; default: throw new IndexOutOfRangeException("Color index must be 0..3."); } }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out; RGBToHSV takes this as the value.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(r, MathF.Max(g, b));

    /// <summary>A colour from 0..255 bytes, e.g. <c>Color.FromBytes(0x1e, 0x90, 0xff)</c>.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from "#rrggbb" or "#rrggbbaa"; null when the text is not one.</summary>
    public static Color? FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return null;
        // Six digits carry no alpha, so they move up one byte and an opaque alpha fills the gap:
        // 1e90ff becomes 1e90ffff, and both lengths then unpack alike.
        if (s.Length == 6) v = (v << 8) | 0xff;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>"RRGGBBAA" in upper-case hex, components clamped to 0..1.</summary>
    public readonly string ToHex()
    {
        Color32 c = this;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a component becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Hue, saturation and value, each 0..1, of the colour's RGB part.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.maxColorComponent, min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b)), delta = max - min;
        v = max;
        // Black has no maximum to divide by, so its saturation is 0.
        s = max > 0f ? delta / max : 0f;
        // Greys have no hue; leaving here with 0 also avoids dividing by a zero delta below.
        if (delta <= 0f) { h = 0f; return; }
        // The largest component picks the base sector (red 0, green 2, blue 4), and the difference
        // of the other two shifts it by at most 1 either way.
        float sector = max == rgb.r ? (rgb.g - rgb.b) / delta : max == rgb.g ? 2f + (rgb.b - rgb.r) / delta : 4f + (rgb.r - rgb.g) / delta;
        h = sector / 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives sector -0.5, hue -0.083, which
        // wraps to 0.917.
        if (h < 0f) h += 1f;
    }

    /// <summary>An opaque colour from hue, saturation and value, each 0..1 (hue wraps).</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v);
        // Subtracting the floor wraps negative hues too: -0.25 becomes 0.75, then 4.5, which is
        // sector 4 with f = 0.5.
        h = (h - MathF.Floor(h)) * 6f;
        // A tiny negative hue can round to exactly 1 after wrapping, giving 6; the remainder
        // brings it back to sector 0.
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        // p is the lowest component, q falls and t rises across the sector as f goes from 0 to 1.
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the colour; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator *(float f, Color x) => x * f;
    public static Color operator /(Color x, float f) => new(x.r / f, x.g / f, x.b / f, x.a / f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>
    /// Exact comparison without tolerance; going through float.Equals, NaN components match each
    /// other.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
