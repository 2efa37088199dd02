using SN = System.Numerics;

namespace KilnEngine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, in the node's space.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocal;
        SN.Vector3 o = SN.Vector3.Transform(ray.origin, toLocal);
        SN.Vector3 d = SN.Vector3.TransformNormal(ray.direction, toLocal);
        SN.Vector3 oc = o - (SN.Vector3)Center;
        float a = SN.Vector3.Dot(d, d), b = SN.Vector3.Dot(oc, d), c = SN.Vector3.Dot(oc, oc) - Radius * Radius;
        if (a < 1e-12f) return false;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) return false; // behind the origin, or the origin is inside
        var p = o + d * t;
        return ToWorld(ray, p, SN.Vector3.Normalize(p - (SN.Vector3)Center), maxDistance, out hit);
    }
}
