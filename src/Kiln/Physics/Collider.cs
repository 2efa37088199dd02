using SN = System.Numerics;

namespace KilnEngine;

/// <summary>
/// A shape that ray casts can hit, fixed to its node (it moves, turns and scales with it). Only enabled
/// colliders on active nodes take part.
/// </summary>
public abstract class Collider : Behaviour
{
    static readonly List<Collider> s_enabled = new();

    static Collider() => Engine.WorldReset += s_enabled.Clear;

    internal static IReadOnlyList<Collider> AllEnabled => s_enabled;

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Triggers are skipped by ray casts unless asked for.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/>, if any.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The hit of a ray expressed in local space, mapped back to world space.</summary>
    protected bool ToWorld(Ray worldRay, SN.Vector3 localPoint, SN.Vector3 localNormal, float maxDistance, out RaycastHit hit)
    {
        var m = Transform.LocalToWorld;
        Vector3 point = SN.Vector3.Transform(localPoint, m);
        float distance = Vector3.Dot(point - worldRay.origin, worldRay.direction);
        SN.Matrix4x4.Invert(m, out var inv);
        Vector3 normal = SN.Vector3.Normalize(SN.Vector3.TransformNormal(localNormal, SN.Matrix4x4.Transpose(inv)));
        hit = new RaycastHit(this, point, normal, distance);
        return distance >= 0f && distance <= maxDistance;
    }

    protected override void OnEnabled() => s_enabled.Add(this);

    protected override void OnDisabled() => s_enabled.Remove(this);
}
