using KilnEngine.UI;

namespace KilnEngine;

/// <summary>
/// Reads and writes the value a tween drives, as up to four floats. <see cref="Mask"/> names the components
/// the tween owns; the others are re-read on every write so that tweens of different axes compose.
/// </summary>
internal abstract class TweenChannel
{
    protected TweenChannel(int mask, int width) { Mask = mask; Full = mask == (1 << width) - 1; }

    public int Mask { get; }

    /// <summary>The tween owns every component: writes need no read first.</summary>
    public bool Full { get; }

    public abstract string Describe { get; }

    public abstract Vector4 Read();

    public abstract void Write(Vector4 value);

    public static int AxisMask(int axis) => 1 << axis;
}

internal sealed class PositionChannel(Transform transform, bool world, int mask) : TweenChannel(mask, 3)
{
    public override string Describe => world ? "position" : "local position";
    public override Vector4 Read() => world ? transform.Position : transform.LocalPosition;
    public override void Write(Vector4 value)
    {
        if (world) transform.Position = value; else transform.LocalPosition = value;
    }
}

internal sealed class ScaleChannel(Transform transform, int mask) : TweenChannel(mask, 3)
{
    public override string Describe => "scale";
    public override Vector4 Read() => transform.LocalScale;
    public override void Write(Vector4 value) => transform.LocalScale = value;
}

internal sealed class GraphicColorChannel(Graphic graphic, int mask) : TweenChannel(mask, 4)
{
    public override string Describe => "colour";
    public override Vector4 Read() { var c = graphic.Color; return new Vector4(c.r, c.g, c.b, c.a); }
    public override void Write(Vector4 v) => graphic.Color = new Color(v.x, v.y, v.z, v.w);
}

internal sealed class MaterialColorChannel(Material material, int mask) : TweenChannel(mask, 4)
{
    public override string Describe => "colour";
    public override Vector4 Read() { var c = material.Color; return new Vector4(c.r, c.g, c.b, c.a); }
    public override void Write(Vector4 v) => material.Color = new Color(v.x, v.y, v.z, v.w);
}

internal sealed class GroupAlphaChannel(CanvasGroup group) : TweenChannel(1, 1)
{
    public override string Describe => "alpha";
    public override Vector4 Read() => new(group.Alpha, 0, 0, 0);
    public override void Write(Vector4 v) => group.Alpha = v.x;
}

internal sealed class NumberChannel(Func<float> read, Action<float> write) : TweenChannel(1, 1)
{
    public override string Describe => "number";
    public override Vector4 Read() => new(read(), 0, 0, 0);
    public override void Write(Vector4 v) => write(v.x);
}
