namespace KilnEngine;

/// <summary>Where a ray met a collider: the point, the surface normal there and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public Node Node => Collider.Node;

    /// <summary>The tag of the collider's node.</summary>
    public string Tag => Collider.Node.Tag;
}
