using Game.Camera;

namespace KilnEngine.UI;

/// <summary>
/// Sits on a world-space canvas in the subtree of the camera's followed entity; the canvas holds one label
/// (<see cref="UIFollow"/>) per world object. Every pass it turns the canvas to face the camera, optionally
/// holds it at a fixed offset from the camera, sorts the labels from the farthest entity to the nearest and
/// moves each onto its entity. <see cref="CameraFollow"/> runs the pass at the end of its late update.
/// </summary>
public class Canvas3D : Behaviour
{
    bool m_LockScale;
    public float Calibration = 90f;
    public float MaxScale = 1.5f;
    Vector3 m_CurOffset;
    Canvas? m_canvas;
    Camera? m_camera;
    readonly List<Transform> m_list = new();
    readonly List<Entry> m_entries = new();
    readonly Comparison<Entry> m_compare;

    /// <summary>One child of the pass: its label, the label's entity, and the depth and child order used to sort.</summary>
    readonly record struct Entry(Transform Child, UIFollow? Label, Transform? Entity, float Depth, int Order);

    public Canvas3D() => m_compare = Compare;

    public bool LockScale { get => m_LockScale; set => m_LockScale = value; }

    /// <summary>The camera that renders the canvas (taken at the first frame).</summary>
    public Camera? RenderCamera => m_camera;

    /// <summary>Locks or unlocks; locking with a distance puts the canvas that far in front of the camera at the next pass.</summary>
    public void SetLockScale(bool val, float dis)
    {
        m_LockScale = val;
        if (val && !KMath.Approximately(dis, 0f) && IsAlive(m_camera)) m_CurOffset = -(m_camera!.Transform.Forward * dis);
    }

    protected override void OnFirstFrame()
    {
        m_canvas = Node.GetComponent<Canvas>();
        m_camera = m_canvas?.WorldCamera as Camera;
        RefreshPosition();
    }

    /// <summary>Pulls the canvas onto the line of sight, one unit less than the near edge of the zoom band from the entity.</summary>
    public void RefreshPosition()
    {
        if (!IsAlive(m_camera) || m_camera!.Node.GetComponent<CameraFollow>() is not { } follow || !IsAlive(follow)) return;
        if (!IsAlive(follow.m_entity)) return;
        var entity = follow.m_entity!.Position;
        if (Vector3.Distance(Transform.Position, entity) < follow.scaleMinLimit) return;
        var offset = follow.Offset;
        float length = offset.magnitude;
        var u = length > 1e-5f ? offset / length : Vector3.zero;
        Transform.Position = entity - u * (follow.scaleMinLimit - 1f);
    }

    /// <summary>The sorting and placing pass: labels end up ordered from the farthest entity to the nearest, those without one first.</summary>
    public void UpdateSibling()
    {
        if (!IsAlive(m_camera)) return;
        var cam = m_camera!.Transform;
        if (m_LockScale && m_CurOffset.sqrMagnitude >= 1e-10f) Transform.Position = cam.Position - m_CurOffset;
        else m_CurOffset = cam.Position - Transform.Position;
        Transform.Rotation = cam.Rotation;

        m_list.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Node.ActiveSelf) m_list.Add(children[i]);

        Vector3 f = cam.Forward, c = cam.Position;
        m_entries.Clear();
        for (int i = 0; i < m_list.Count; i++)
        {
            var child = m_list[i];
            var label = child.Node.GetComponentInChildren<UIFollow>();
            var entity = label is not null && IsAlive(label.m_entity) ? label.m_entity : null;
            float depth = entity is null ? 0f : Vector3.Dot(f, entity.Position - c);
            m_entries.Add(new Entry(child, label, entity, depth, i));
        }
        m_entries.Sort(m_compare);
        for (int i = 0; i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            m_list[i] = e.Child;
            e.Child.SiblingIndex = i;
            e.Label?.FollowEntity();
        }
    }

    static int Compare(Entry a, Entry b)
    {
        bool aNone = a.Entity is null, bNone = b.Entity is null;
        if (aNone || bNone) return aNone && bNone ? a.Order.CompareTo(b.Order) : aNone ? -1 : 1;
        if (ReferenceEquals(a.Entity, b.Entity)) return a.Order.CompareTo(b.Order);
        int byDepth = b.Depth.CompareTo(a.Depth);
        return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
    }
}
