/*
 * Holds a node's local pose and its place in the tree, and derives the world pose on demand by
 * walking up the parents; no world value is cached. World setters convert into the parent's space
 * and end in the local setters, which call Touch to raise Version. A parent's m_children and each
 * child's m_parent mirror each other, so SetParent, DetachFromParent and TakeOver change both
 * sides. A transform without a parent takes its sibling order from the root list of the node's
 * scene.
 */
using SN = System.Numerics;

namespace KilnEngine;

/// <summary>Position, rotation and scale of a node, relative to its parent, and the node hierarchy itself.</summary>
public class Transform : Component
{
    readonly List<Transform> m_children = new();
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.identity;
    Vector3 m_localScale = Vector3.one;
    Transform? m_parent;

    public Transform? Parent => m_parent;

    public IReadOnlyList<Transform> Children => m_children;

    public int ChildCount => m_children.Count;

    public Transform Root { get { var t = this; while (t.m_parent is not null) t = t.m_parent; return t; } }

    /// <summary>Raised after position, rotation, scale or the parent changed; layout and renderers use it.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Virtual because RectTransform derives x and y from its anchors. Code here that needs the
    /// position reads this property, not the field; only TakeOver copies the raw field.
    /// </summary>
    public virtual Vector3 LocalPosition { get => m_localPosition; set { m_localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => m_localRotation; set { m_localRotation = value.normalized; Touch(); } }
    public Vector3 LocalScale { get => m_localScale; set { m_localScale = value; Touch(); } }
    public Vector3 LocalEulerAngles { get => m_localRotation.eulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    public Vector3 Position
    {
        get => m_parent is null ? LocalPosition : m_parent.TransformPoint(LocalPosition);
        set => LocalPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => m_parent is null ? m_localRotation : m_parent.Rotation * m_localRotation;
        set => LocalRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.eulerAngles; set => Rotation = Quaternion.Euler(value); }

    public Vector3 LossyScale => m_parent is null ? m_localScale : Vector3.Scale(m_parent.LossyScale, m_localScale);

    public Vector3 Forward { get => Rotation * Vector3.forward; set => Rotation = Quaternion.LookRotation(value); }
    public Vector3 Right => Rotation * Vector3.right;
    public Vector3 Up => Rotation * Vector3.up;

    /// <summary>Row-vector matrix (v * M) from local space to world space.</summary>
    public SN.Matrix4x4 LocalToWorld
    {
        get
        {
            var local = LocalToParent;
            // Row vectors meet the left factor first: the node's own scale, rotation and
            // translation, then the parent's.
            return m_parent is null ? local : local * m_parent.LocalToWorld;
        }
    }

    /// <summary>Row-vector matrix from local space to the parent's space.</summary>
    public SN.Matrix4x4 LocalToParent =>
        SN.Matrix4x4.CreateScale(m_localScale) * SN.Matrix4x4.CreateFromQuaternion(m_localRotation) * SN.Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// A zero scale on the way up leaves no inverse; the identity then makes InverseTransformPoint
    /// return its input unchanged.
    /// </summary>
    public SN.Matrix4x4 WorldToLocal => SN.Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : SN.Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => SN.Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => SN.Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    public Vector3 TransformVector(Vector3 v) => SN.Vector3.TransformNormal(v, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>
    /// The default moves along the node's own axes but in world units, because TransformDirection
    /// turns the delta without scaling it.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        var q = Quaternion.Euler(eulers);
        // The right factor acts first, so q on the left turns about the world axes and q on the
        // right about the node's own.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = m_localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.AngleAxis(degrees, axis);
        // Swings the offset from the point, then the next line turns the node by the same q. At
        // (2,0,0), 180 degrees about y around the origin lands at (-2,0,0).
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.up);
    public void LookAt(Vector3 target, Vector3 worldUp) => Rotation = Quaternion.LookRotation(target - Position, worldUp);
    public void LookAt(Transform target) => LookAt(target.Position);

    public Transform GetChild(int index) => index >= 0 && index < m_children.Count
        ? m_children[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"Failed to get child {index} of '{Name}': it has {m_children.Count}.");

    /// <summary>A direct child by name, or a path "a/b/c" through the children.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path gives this
            // transform. Of children sharing a name the first live one is taken, with no going
            // back to try the next.
            if (part.Length == 0) continue;
            t = t.m_children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (t is null) return null;
        }
        return t;
    }

    public bool IsChildOf(Transform? parent)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse a node as its own parent. Null gives false.
        for (var t = this; t is not null; t = t.m_parent) if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => m_parent?.m_children.IndexOf(this) ?? Node.Scene.RootIndexOf(Node);
        set
        {
            if (m_parent is null) { Node.Scene.SetRootIndex(Node, value); return; }
            var list = m_parent.m_children;
            if ((uint)value < (uint)list.Count && ReferenceEquals(list[value], this)) return; // already there: sorting passes set every index each frame
            list.Remove(this);
            // Clamped after the removal, when the list is one shorter: with three children,
            // int.MaxValue becomes 2, the last place.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Touch();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves the node under <paramref name="parent"/> (null: the scene root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (ReferenceEquals(parent, m_parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Failed to set the parent of '{Name}': '{parent.Name}' is its own descendant.");
        // Read before the move, because activity depends on the parents. The comparison at the end
        // then reports a change only if the new place really switched the node on or off.
        bool wasActive = Node.ActiveInHierarchy;
        // the world pose is read only when it must be kept: lists move items in and out of their pools all the time
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        if (m_parent is null) Node.Scene.RemoveRoot(Node); else m_parent.m_children.Remove(this);
        m_parent = parent;
        if (parent is null) Node.Scene.AddRoot(Node);
        else
        {
            parent.m_children.Add(this);
            // The scene is stored on each node, so crossing into another scene has to update the
            // whole subtree.
            if (parent.Node.Scene != Node.Scene) MoveToScene(Node, parent.Node.Scene);
        }
        if (worldPositionStays)
        {
            // Set after the switch, since the setters convert into the new parent's space. World
            // scale 4 under a parent scale of 2 gives local 2; where the parent's scale is zero,
            // the world value is used undivided.
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.one;
            LocalScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        OnParentChanged();
        Touch();
        if (wasActive != Node.ActiveInHierarchy) Lifecycle.HierarchyActiveChanged(Node, Node.ActiveInHierarchy);
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    static void MoveToScene(Node node, Scene scene)
    {
        node.Scene = scene;
        foreach (var c in node.Transform.m_children) MoveToScene(c.Node, scene);
    }

    /// <summary>
    /// Unlike SetParent with null, this does not add the node to the scene's roots, raise Version
    /// or report a change of activity.
    /// </summary>
    internal void DetachFromParent()
    {
        m_parent?.m_children.Remove(this);
        m_parent = null;
    }

    /// <summary>Copies pose and hierarchy from the transform this one replaces on its node.</summary>
    internal virtual void TakeOver(Transform old)
    {
        m_localPosition = old.m_localPosition; m_localRotation = old.m_localRotation; m_localScale = old.m_localScale;
        m_parent = old.m_parent;
        // Takes over the old one's slot, which keeps the sibling order. The scene's root list
        // holds nodes, not transforms, so a root needs no swap.
        if (m_parent is not null) m_parent.m_children[m_parent.m_children.IndexOf(old)] = this;
        foreach (var c in old.m_children) { c.m_parent = this; m_children.Add(c); }
        old.m_children.Clear();
        old.m_parent = null;
    }

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Raises this transform's own counter only: children keep their Version when a parent moves,
    /// although their world pose changes with it.
    /// </summary>
    protected void Touch() => Version++;
}
