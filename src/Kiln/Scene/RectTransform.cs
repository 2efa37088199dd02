namespace KilnEngine;

/// <summary>
/// A transform that lays out a rectangle inside its parent's rectangle. Anchors are fractions of the parent
/// rectangle; the pivot is a fraction of this rectangle; <see cref="AnchoredPosition"/> is the pivot's offset
/// from the anchor reference point, and <see cref="SizeDelta"/> is the size beyond the anchors' span.
/// The local position's x and y always follow from these values.
/// </summary>
public class RectTransform : Transform
{
    Vector2 m_anchorMin = new(0.5f, 0.5f), m_anchorMax = new(0.5f, 0.5f), m_pivot = new(0.5f, 0.5f);
    Vector2 m_anchoredPosition, m_sizeDelta = new(100, 100);
    float m_z;

    public Vector2 AnchorMin { get => m_anchorMin; set { m_anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => m_anchorMax; set { m_anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => m_pivot; set { m_pivot = value; Touch(); } }
    public Vector2 AnchoredPosition { get => m_anchoredPosition; set { m_anchoredPosition = value; Touch(); } }
    public Vector2 SizeDelta { get => m_sizeDelta; set { m_sizeDelta = value; Touch(); } }

    /// <summary>The rectangle of the parent this one is laid out in (a non-UI parent counts as an empty rectangle at its origin).</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(0, 0, 0, 0);

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_pivot.x * size.x, -m_pivot.y * size.y, size.x, size.y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            return new Vector2(p.width * (m_anchorMax.x - m_anchorMin.x) + m_sizeDelta.x, p.height * (m_anchorMax.y - m_anchorMin.y) + m_sizeDelta.y);
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - Vector2.Scale(m_sizeDelta, m_pivot);
        set
        {
            var delta = value - OffsetMin;
            m_sizeDelta -= delta;
            m_anchoredPosition += Vector2.Scale(delta, Vector2.one - m_pivot);
            Touch();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + Vector2.Scale(m_sizeDelta, Vector2.one - m_pivot);
        set
        {
            var delta = value - OffsetMax;
            m_sizeDelta += delta;
            m_anchoredPosition += Vector2.Scale(delta, m_pivot);
            Touch();
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var p = ParentRect;
            var aMin = new Vector2(p.x + p.width * m_anchorMin.x, p.y + p.height * m_anchorMin.y);
            var aMax = new Vector2(p.x + p.width * m_anchorMax.x, p.y + p.height * m_anchorMax.y);
            var pivotPoint = aMin + Vector2.Scale(aMax - aMin, m_pivot) + m_anchoredPosition;
            return new Vector3(pivotPoint.x, pivotPoint.y, m_z);
        }
        set
        {
            var current = LocalPosition;
            m_anchoredPosition += new Vector2(value.x - current.x, value.y - current.y);
            m_z = value.z;
            Touch();
        }
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var current = Size;
        var sd = m_sizeDelta;
        sd[axis] += size - current[axis];
        SizeDelta = sd;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Failed to get corners: the array needs 4 elements.");
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = System.Numerics.Vector3.Transform(corners[i], m);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        m_z = old.LocalPosition.z;
        m_anchoredPosition = new Vector2(old.LocalPosition.x, old.LocalPosition.y);
    }
}
