/*
 * Tests rays against a node's box by taking the ray into local space, where the box is
 * axis-aligned, and clipping it against one pair of faces per axis. The inherited ToWorld then
 * maps the hit back and applies the distance limit. WorldBounds goes the other way, carrying the
 * corners out to world space.
 */
using SN = System.Numerics;

namespace KilnEngine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, in the node's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.one;

    /// <summary>The world-space axis-aligned box around the posed box.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var half = Size * 0.5f;
            var box = new Bounds(Transform.TransformPoint(Center - half), Vector3.zero);
            // Bits 0, 1 and 2 of i pick the side on x, y and z: i = 5 is +x, -y, +z. Corner 0
            // seeded the box.
            for (int i = 1; i < 8; i++)
                box.Encapsulate(Transform.TransformPoint(Center + new Vector3((i & 1) == 0 ? -half.x : half.x, (i & 2) == 0 ? -half.y : half.y, (i & 4) == 0 ? -half.z : half.z)));
            return box;
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocal;
        SN.Vector3 o = SN.Vector3.Transform(ray.origin, toLocal);
        SN.Vector3 d = SN.Vector3.TransformNormal(ray.direction, toLocal);
        SN.Vector3 min = Center - Size * 0.5f, max = Center + Size * 0.5f;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axisNear = -1;
        for (int a = 0; a < 3; a++)
        {
            float oa = o[a], da = d[a], lo = min[a], hi = max[a];
            if (MathF.Abs(da) < 1e-12f)
            {
                // A ray parallel to these faces stays between them or misses; dividing by da would
                // be meaningless.
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The last slab entered holds the face that is hit.
            if (t1 > tNear) { tNear = t1; axisNear = a; }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar || tFar < 0f) return false;
        }
        if (tNear < 0f) return false; // the ray starts inside: no hit, as with the surfaces of other shapes
        var normal = SN.Vector3.Zero;
        // tNear is finite here, so axisNear was set; the normal opposes the ray.
        normal[axisNear] = d[axisNear] > 0 ? -1f : 1f;
        return ToWorld(ray, o + d * tNear, normal, maxDistance, out hit);
    }
}
