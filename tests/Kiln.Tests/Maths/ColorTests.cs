/*
 * Checks colour conversions to and from HSV, 8-bit channels and hex text, and both forms of
 * interpolation. Known values pin down the edge cases, while random colours sent to HSV and back
 * show that the two directions agree.
 */
using CsCheck;
using KilnEngine;

namespace Kiln.Tests.Maths;

public sealed class ColorTests
{
    /// <summary>
    /// Hue is a fraction of a full turn, so magenta at 300 degrees is 5/6. Greys and black have no
    /// hue and give 0. In the last row saturation is (0.5 - 0.25) / 0.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    public void RGBToHSV_known_colours(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out var ho, out var so, out var vo);
        Assert.Equal((h, s, v), (ho, so, vo), new FloatTuple(1e-5f));
    }

    [Fact]
    public void HSV_round_trips_and_hue_wraps()
    {
        Gen.Select(Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Float[0f, 1f]).Sample((r, g, b) =>
        {
            Color.RGBToHSV(new Color(r, g, b), out var h, out var s, out var v);
            var back = Color.HSVToRGB(h, s, v);
            Assert.Equal(r, back.r, 1e-4f);
            Assert.Equal(g, back.g, 1e-4f);
            Assert.Equal(b, back.b, 1e-4f);
            Assert.Equal(1f, back.a);
        });
        Assert.Equal(Color.HSVToRGB(0.25f, 1f, 1f), Color.HSVToRGB(1.25f, 1f, 1f));
    }

    [Fact]
    public void Color32_conversion_rounds_and_clamps()
    {
        // Channels are clamped, then rounded: 0.5 * 255 = 127.5 becomes 128, and 0.999 * 255 =
        // 254.7 becomes 255.
        Color32 c = new Color(1.5f, 0.5f, -0.2f, 0.999f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 51, 128);
        Assert.Equal(new Color(1f, 0f, 0.2f, 128f / 255f), back);
        Assert.Equal(new Color32(128, 0, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 0, 0, 255), 0.5f));
    }

    /// <summary>
    /// The leading # is optional. Six digits mean alpha 1; with eight, the last pair is alpha, here
    /// 0x80 = 128.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 128f / 255f)]
    public void Hex_texts_parse(string hex, float r, float g, float b, float a) => Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    [Theory]
    [InlineData("#FFF")]
    [InlineData("zzzzzz")]
    [InlineData("")]
    public void Bad_hex_texts_give_null(string hex) => Assert.Null(Color.FromHex(hex));

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_does_not()
    {
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 2f));
        // Alpha stays 1 because both ends have alpha 1; only the colour channels run on to 2.
        Assert.Equal(new Color(2f, 2f, 2f, 1f), Color.LerpUnclamped(Color.black, Color.white, 2f));
        Assert.Equal("FF0000FF", Color.red.ToHex());
    }

    sealed class FloatTuple(float tolerance) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance && MathF.Abs(a.Item3 - b.Item3) <= tolerance;
        /// <summary>
        /// Tuples within the tolerance count as equal and must then share a hash code, which only a
        /// constant guarantees here.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
