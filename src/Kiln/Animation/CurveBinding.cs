/*
 * Turns a curve's node path and property text into an object that writes floats to one target.
 * CurveBinding.Resolve finds the node, splits the property at its first dot and picks a subclass
 * by the part in front; MemberBinding takes the names no other case claims. A failure comes back
 * as null with a reason instead of an exception, so the caller can report it and carry on with
 * other curves. Bindings keep the objects found at that moment, so later changes of the hierarchy
 * count only after resolving again.
 */
using System.Linq.Expressions;
using System.Reflection;
using KilnEngine.UI;

namespace KilnEngine;

/// <summary>Where one curve's value goes, resolved once per player and clip; writing never allocates.</summary>
internal abstract class CurveBinding
{
    public abstract void Write(float value);

    /// <summary>The binding for <paramref name="curve"/> under <paramref name="root"/>, or null with the reason.</summary>
    public static CurveBinding? Resolve(Node root, MotionCurve curve, out string problem)
    {
        problem = "";
        var t = curve.Path.Length == 0 ? root.Transform : root.Transform.Find(curve.Path);
        if (t is null) { problem = $"no node '{curve.Path}'"; return null; }
        var node = t.Node;
        var prop = curve.Property;
        // Tested before the dot check below, which would reject this name for having no part after
        // it.
        if (prop == "active") return new ActiveBinding(node);
        int dot = prop.IndexOf('.');
        // Zero is refused as well as -1, since a leading dot leaves no name to choose by.
        if (dot <= 0) { problem = $"unknown property '{prop}'"; return null; }
        // Splitting at the first dot leaves later ones in rest: "material._Name.r" gives
        // "material" and "_Name.r".
        string head = prop[..dot], rest = prop[(dot + 1)..];
        switch (head)
        {
            // A null from Axis fails the int pattern, and the reason Axis has set goes out with
            // the null binding.
            case "localPosition": return Axis(rest, 3, out problem) is int p ? new TransformBinding(t, TransformPart.Position, p) : null;
            case "localScale": return Axis(rest, 3, out problem) is int s ? new TransformBinding(t, TransformPart.Scale, s) : null;
            case "localEulerAngles": return Axis(rest, 3, out problem) is int e ? new TransformBinding(t, TransformPart.Euler, e) : null;
            case "anchoredPosition" or "sizeDelta":
                if (t is not RectTransform rt) { problem = $"'{node.Name}' has no rectangle"; return null; }
                return Axis(rest, 2, out problem) is int r ? new RectBinding(rt, head == "sizeDelta", r) : null;
            case "color":
                // The channel is checked first because Axis clears problem when it succeeds; the
                // reason for a missing target must be set after it.
                if (Axis(rest, 4, out problem) is not int c) return null;
                if (node.GetComponent<Graphic>() is { } g) return new GraphicColorBinding(g, c);
                // The material is fetched once here, so the binding goes on writing to this object
                // if the renderer is given another later.
                if (node.GetComponent<Renderer>() is { } renderer) return new MaterialColorBinding(renderer.Material, Material.ColorProperty, c);
                problem = $"'{node.Name}' has no graphic or renderer";
                return null;
            case "material": return MaterialBinding(node, rest, out problem);
            default: return MemberBinding.Resolve(node, head, rest, out problem);
        }
    }

    static CurveBinding? MaterialBinding(Node node, string rest, out string problem)
    {
        problem = "";
        // An image's material wins; the renderer is asked only when there is no image or its
        // material is null.
        var material = node.GetComponent<Image>()?.Material ?? (node.GetComponent<Renderer>() is { } r ? r.Material : null);
        if (material is null) { problem = $"'{node.Name}' has no material"; return null; }
        int dot = rest.LastIndexOf('.');
        // Only these one-letter endings count as a part; a name with any other ending goes whole
        // to the float binding.
        if (dot > 0 && rest[(dot + 1)..] is "r" or "g" or "b" or "a" or "x" or "y" or "z" or "w")
        {
            string name = rest[..dot];
            char part = rest[dot + 1];
            // Both sets of letters map to 0..3: 'b' is 2 in the first, while 'z' gives -1 there
            // and 2 in the second.
            int index = "rgba".IndexOf(part) is >= 0 and var ci ? ci : "xyzw".IndexOf(part);
            return part is 'r' or 'g' or 'b' or 'a'
                ? new MaterialColorBinding(material, name, index)
                : new MaterialVectorBinding(material, name, index);
        }
        return new MaterialFloatBinding(material, rest);
    }

    /// <summary>
    /// Maps a part name to an index below width, or gives null with the reason. Colour and axis
    /// letters are interchangeable, so "g" and "y" are both 1; with width 2, "z" maps to 2 and is
    /// refused.
    /// </summary>
    static int? Axis(string name, int width, out string problem)
    {
        problem = "";
        int i = name switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "w" or "a" => 3, _ => -1 };
        if (i >= 0 && i < width) return i;
        problem = $"unknown part '{name}'";
        return null;
    }
}

internal enum TransformPart { Position, Scale, Euler }

/// <summary>
/// A curve drives a single axis, so Write reads the vector, changes one element and stores it back;
/// the other axes keep what other curves or code gave them. The rectangle, colour and vector
/// bindings work the same way.
/// </summary>
internal sealed class TransformBinding(Transform t, TransformPart part, int axis) : CurveBinding
{
    public override void Write(float value)
    {
        switch (part)
        {
            case TransformPart.Position: { var v = t.LocalPosition; v[axis] = value; t.LocalPosition = v; break; }
            case TransformPart.Scale: { var v = t.LocalScale; v[axis] = value; t.LocalScale = v; break; }
            default: { var v = t.LocalEulerAngles; v[axis] = value; t.LocalEulerAngles = v; break; }
        }
    }
}

internal sealed class RectBinding(RectTransform t, bool size, int axis) : CurveBinding
{
    public override void Write(float value)
    {
        if (size) { var v = t.SizeDelta; v[axis] = value; t.SizeDelta = v; }
        else { var v = t.AnchoredPosition; v[axis] = value; t.AnchoredPosition = v; }
    }
}

internal sealed class ActiveBinding(Node node) : CurveBinding
{
    public override void Write(float value)
    {
        // Exactly 0.5 counts as off. SetActive is called only on a change, so a curve that holds
        // its value does not switch the node again at each write.
        bool on = value > 0.5f;
        if (node.ActiveSelf != on) node.SetActive(on);
    }
}

internal sealed class GraphicColorBinding(Graphic g, int channel) : CurveBinding
{
    public override void Write(float value) { var c = g.Color; c[channel] = value; g.Color = c; }
}

internal sealed class MaterialColorBinding(Material m, string name, int channel) : CurveBinding
{
    public override void Write(float value) { var c = m.GetColor(name); c[channel] = value; m.SetColor(name, c); }
}

internal sealed class MaterialVectorBinding(Material m, string name, int axis) : CurveBinding
{
    public override void Write(float value) { var v = m.GetVector(name); v[axis] = value; m.SetVector(name, v); }
}

internal sealed class MaterialFloatBinding(Material m, string name) : CurveBinding
{
    public override void Write(float value) => m.SetFloat(name, value);
}

/// <summary>A public float, int or bool field or property of a component, set through a compiled setter.</summary>
internal sealed class MemberBinding(Component target, Action<Component, float> set) : CurveBinding
{
    /// <summary>
    /// Shared by all bindings and keyed by the component's runtime type. A null entry records a
    /// member that cannot be driven, so reflection is not repeated for it. The setters take the
    /// component as an argument, so one serves every instance of the type.
    /// </summary>
    static readonly Dictionary<(Type, string), Action<Component, float>?> s_setters = new();

    public override void Write(float value) => set(target, value);

    public static CurveBinding? Resolve(Node node, string typeName, string member, out string problem)
    {
        problem = "";
        // Compares the simple type name exactly, without namespace or base classes; the first
        // match that is not destroyed is taken.
        var component = node.Components.FirstOrDefault(c => !c.IsDestroyed && c.GetType().Name == typeName);
        if (component is null) { problem = $"'{node.Name}' has no component '{typeName}'"; return null; }
        var key = (component.GetType(), member);
        if (!s_setters.TryGetValue(key, out var setter)) s_setters[key] = setter = Compile(key.Item1, member);
        if (setter is null) { problem = $"'{typeName}' has no public number or flag '{member}'"; return null; }
        return new MemberBinding(component, setter);
    }

    static Action<Component, float>? Compile(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        Type? valueType = type.GetField(member, flags) is { IsInitOnly: false } f ? f.FieldType
            : type.GetProperty(member, flags) is { CanWrite: true } p ? p.PropertyType : null;
        // A missing or read-only member leaves valueType null, which fails all three comparisons
        // and ends here too.
        if (valueType != typeof(float) && valueType != typeof(int) && valueType != typeof(bool)) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(float), "v");
        // Rounding comes before the cast, which alone would cut 2.9 down to 2. MathF.Round takes
        // halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        Expression value = valueType == typeof(float) ? v
            : valueType == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, v), typeof(int))
            : Expression.GreaterThan(v, Expression.Constant(0.5f));
        var assign = Expression.Assign(Expression.PropertyOrField(Expression.Convert(c, type), member), value);
        return Expression.Lambda<Action<Component, float>>(assign, c, v).Compile();
    }
}
