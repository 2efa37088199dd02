/*
 * Connects a tween's arithmetic to the property it changes, with one channel class per kind of
 * property. A tween calls Read once when it begins, keeps that start value and the change, then
 * calls Set with an eased factor on each update. Set works out the value from these alone, so no
 * error builds up between frames, and stores it through Write or directly. Channels keep no
 * progress of their own.
 */
using KilnEngine.UI;

namespace KilnEngine;

/// <summary>
/// Reads and writes the value a tween drives, as up to four floats. <see cref="Mask"/> names the components
/// the tween owns; the others are re-read on every write so that tweens of different axes compose.
/// </summary>
internal abstract class TweenChannel
{
    /// <summary>
    /// Bit i of the mask stands for component i. With width 3, mask 7 equals (1 &lt;&lt; 3) - 1 and
    /// is full; a colour fade has mask 8 of width 4, so it is not.
    /// </summary>
    protected TweenChannel(int mask, int width) { Mask = mask; Full = mask == (1 << width) - 1; }

    public int Mask { get; }

    /// <summary>The tween owns every component: writes need no read first.</summary>
    public bool Full { get; }

    public abstract string Describe { get; }

    public abstract Vector4 Read();

    public abstract void Write(Vector4 value);

    /// <summary>Writes from + change x eased into the owned components (rounded with <paramref name="snap"/>).</summary>
    public virtual void Set(in Vector4 from, in Vector4 change, float eased, bool snap)
    {
        var target = from + change * eased;
        // Rounds the result, not the stored start, so slow changes still advance. Midpoints go to
        // the even number: 2.5 becomes 2.
        if (snap) target = new Vector4(MathF.Round(target.x), MathF.Round(target.y), MathF.Round(target.z), MathF.Round(target.w));
        if (Full) { Write(target); return; }
        // Reads the current value, not the start value, so a fade keeps red, green and blue as
        // another tween just left them.
        var v = Read();
        if ((Mask & 1) != 0) v.x = target.x;
        if ((Mask & 2) != 0) v.y = target.y;
        if ((Mask & 4) != 0) v.z = target.z;
        if ((Mask & 8) != 0) v.w = target.w;
        Write(v);
    }
}

internal sealed class PositionChannel(Transform transform, bool world, int mask) : TweenChannel(mask, 3)
{
    public override string Describe => world ? "position" : "local position";
    public override Vector4 Read() => world ? transform.Position : transform.LocalPosition;
    public override void Write(Vector4 value)
    {
        if (world) transform.Position = value; else transform.LocalPosition = value;
    }

    // the common case, one axis without snapping, in plain vector code
    public override void Set(in Vector4 from, in Vector4 change, float eased, bool snap)
    {
        if (snap) { base.Set(from, change, eased, snap); return; }
        var p = world ? transform.Position : transform.LocalPosition;
        switch (Mask)
        {
            case 1: p.x = from.x + change.x * eased; break;
            case 2: p.y = from.y + change.y * eased; break;
            case 4: p.z = from.z + change.z * eased; break;
            // Reached with mask 7 from the factory methods; any mask other than 1, 2 or 4 would
            // overwrite all three axes here.
            default: p = new Vector3(from.x + change.x * eased, from.y + change.y * eased, from.z + change.z * eased); break;
        }
        if (world) transform.Position = p; else transform.LocalPosition = p;
    }
}

internal sealed class ScaleChannel(Transform transform, int mask) : TweenChannel(mask, 3)
{
    public override string Describe => "scale";
    public override Vector4 Read() => transform.LocalScale;
    public override void Write(Vector4 value) => transform.LocalScale = value;

    public override void Set(in Vector4 from, in Vector4 change, float eased, bool snap)
    {
        if (snap) { base.Set(from, change, eased, snap); return; }
        // Writes all axes without consulting the mask, which relies on scale tweens being made
        // with mask 7.
        transform.LocalScale = new Vector3(from.x + change.x * eased, from.y + change.y * eased, from.z + change.z * eased);
    }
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

/// <summary>
/// The delegates must agree: the value read when the tween begins is the start from which later
/// writes are computed.
/// </summary>
internal sealed class NumberChannel(Func<float> read, Action<float> write) : TweenChannel(1, 1)
{
    public override string Describe => "number";
    public override Vector4 Read() => new(read(), 0, 0, 0);
    public override void Write(Vector4 v) => write(v.x);
}
