/*
 * Looks up, changes and measures scene objects through static methods that keep no state of their
 * own. The component getters and the component adder start from one depth-first child search and
 * return null when it finds nothing, so callers must test the result. The control setters replace
 * the listeners on an event rather than adding to them. The geometry methods are plain vector
 * arithmetic, except the two rotation methods, which hand a direction to one shared step that
 * turns the transform.
 */
using KilnEngine;
using KilnEngine.UI;

namespace Common.Utils;

/// <summary>Small scene operations shared by the host and the scripts: children, control hooks, images, geometry, layers.</summary>
public static partial class KilnHelper
{
    /// <summary>
    /// A child by name (or slash path) under <paramref name="goParent"/>; with <paramref name="recursively"/>
    /// each child's whole subtree is searched, in sibling order, after the direct lookup failed.
    /// </summary>
    public static Transform? FindTheChild(Node? goParent, string childName, bool recursively = true)
    {
        if (goParent == null) return null;
        var direct = goParent.Transform.Find(childName);
        if (direct != null || !recursively) return direct;
        // Depth-first: with A/X/Icon and B/Icon below the parent, a search for "Icon" fails
        // directly, then goes through all of A and returns A/X/Icon before B is looked at. Each
        // level repeats the direct lookup, so a slash path can also match further down. The array
        // is a snapshot of the children taken before the descent.
        foreach (var child in goParent.Transform.Children.ToArray())
            if (FindTheChild(child.Node, childName, true) is { } found) return found;
        return null;
    }

    public static Node? FindChildGO(Node? goParent, string childName, bool recursively = true) => FindTheChild(goParent, childName, recursively)?.Node;

    /// <summary>A component of a child found recursively; for text, the right-to-left label wins where the child has one.</summary>
    public static Component? GetTheChildComponent(Node? goParent, string childName, Type type)
    {
        var child = FindTheChild(goParent, childName, true);
        if (child is null) return null;
        if (type == typeof(Text) && child.Node.GetComponent<RtlText>() is { } rtl) return rtl;
        return child.Node.GetComponent(type);
    }

    public static Component? GetTheChildComponent(Node? goParent, string childName, string type)
    {
        var child = FindTheChild(goParent, childName, true);
        if (child is null) return null;
        // Compares the component's exact runtime type name, short or with namespace, so the name
        // of a base class finds nothing. Unlike the typed lookups, asking for "Text" here does not
        // prefer the right-to-left label.
        return child.Node.Components.FirstOrDefault(c => !c.IsDestroyed && (c.GetType().Name == type || c.GetType().FullName == type));
    }

    public static T? GetTheChildComponent<T>(Node? goParent, string childName) where T : Component
    {
        if (goParent == null) return null;
        var child = FindTheChild(goParent, childName, true);
        if (child is null) return null;
        // The pattern does both the null test and the conversion to T, which the compiler cannot
        // infer from the typeof comparison.
        if (typeof(T) == typeof(Text) && child.Node.GetComponent<RtlText>() is T rtl) return rtl;
        return child.Node.GetComponent<T>();
    }

    public static T? AddTheChildComponent<T>(Node? goParent, string childName) where T : Component, new()
    {
        var child = FindTheChild(goParent, childName, true);
        if (child is null) return null;
        // Existing components of this type go first and at once, so the caller gets a fresh one
        // with no leftover settings.
        foreach (var existing in child.Node.GetComponents<T>()) KilnObject.DestroyImmediate(existing);
        return child.Node.AddComponent<T>();
    }

    public static Transform? GetFirstChild(Node? obj) => obj == null || obj.Transform.ChildCount == 0 ? null : obj.Transform.GetChild(0);

    /// <summary>Puts the child under the parent (or at the scene root) with local position 0, scale 1 and no rotation.</summary>
    public static void AddChildToParent(Transform? parentTrs, Transform childTrs)
    {
        childTrs.SetParent(parentTrs, false);
        childTrs.LocalPosition = Vector3.zero;
        childTrs.LocalScale = Vector3.one;
        childTrs.LocalEulerAngles = Vector3.zero;
    }

    /// <summary>
    /// Sets the layer on all descendants; the layer of the object passed in stays as it was.
    /// </summary>
    public static void SetGameObjectLayerRecursively(Node obj, int layer)
    {
        foreach (var child in obj.Transform.Children)
        {
            child.Node.Layer = layer;
            SetGameObjectLayerRecursively(child.Node, layer);
        }
    }

    public static void DestroyGameObject(Node? go)
    {
        if (go != null) KilnObject.Destroy(go);
    }

    public static void SetButtonClickHandler(Button btn, Action<string>? cb)
    {
        // Clearing first means a repeated call replaces the handler, and a null callback just
        // removes it. The same holds for the setters below.
        btn.OnClick.RemoveAllListeners();
        // The name is read at the click, so a later rename reaches the callback.
        if (cb is not null) btn.OnClick.AddListener(() => cb(btn.Name));
    }

    public static void SetSliderValueChangeHandler(Slider slider, Action<float>? cb)
    {
        slider.OnValueChanged.RemoveAllListeners();
        if (cb is not null) slider.OnValueChanged.AddListener(cb);
    }

    public static void SetToggleValueChangeHandler(Toggle toggle, Action<bool>? cb)
    {
        toggle.OnValueChanged.RemoveAllListeners();
        if (cb is not null) toggle.OnValueChanged.AddListener(cb);
    }

    public static void SetTextInputValueChangeHandler(InputField input, Action<string>? cb)
    {
        input.OnValueChanged.RemoveAllListeners();
        if (cb is not null) input.OnValueChanged.AddListener(cb);
    }

    public static void SetTextInputEndEditHandler(InputField input, Action<string>? cb)
    {
        input.OnEndEdit.RemoveAllListeners();
        if (cb is not null) input.OnEndEdit.AddListener(cb);
    }

    public static void SetDropdownValueChangeHandler(Dropdown dropdown, Action<int>? cb)
    {
        dropdown.OnValueChanged.RemoveAllListeners();
        if (cb is not null) dropdown.OnValueChanged.AddListener(cb);
    }

    /// <summary><paramref name="dest"/> when reached within <paramref name="distance"/>; otherwise a step along the line (negative steps move away).</summary>
    public static Vector3 MoveTowards(Vector3 cur, Vector3 dest, float distance)
    {
        var gap = dest - cur;
        var length = gap.magnitude;
        // The zero test also guards the division below. With a gap of 10, distance 12 returns
        // dest, 3 stops 3 along the line, and -2 lands 2 behind cur.
        if (length == 0f || (distance >= 0 && length <= distance)) return dest;
        return cur + gap / length * distance;
    }

    public static float GetLength(Vector3 start, Vector3 end) => Vector3.Distance(start, end);

    /// <summary>Signed angle in degrees, counter-clockwise positive.</summary>
    public static float GetAngle(Vector2 from, Vector2 to)
    {
        var root = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (root < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos gives NaN, hence the clamp.
        var unsigned = MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / root, -1f, 1f)) * 57.29578f;
        // The sign comes from the 2D cross product: (1,0) to (0,1) gives 1, so +90, and the
        // reverse gives -90. Opposite vectors along an axis give 0 and count as +180.
        return from.x * to.y - from.y * to.x >= 0 ? unsigned : -unsigned;
    }

    public static void RotateTowards(Transform transform, Vector3 dest) => FaceAlong(transform, dest - transform.Position);

    public static void RotateTowardsLocal(Transform transform, Vector3 dest) => FaceAlong(transform, dest - transform.LocalPosition);

    static void FaceAlong(Transform transform, Vector3 direction)
    {
        // A direction shorter than about 1e-6 has no usable heading, so the present rotation is
        // kept.
        if (direction.sqrMagnitude < 1e-12f) return;
        transform.Rotation = Quaternion.LookRotation(direction, Vector3.up);
    }
}
