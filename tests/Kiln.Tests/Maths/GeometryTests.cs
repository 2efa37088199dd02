/*
 * Checks boxes, planes and rays against distances worked out by hand. The tables pair each ray
 * with the expected hit and the expected out value, which is compared on a miss too, so callers
 * may rely on what a failed query leaves there.
 */
using KilnEngine;

namespace Kiln.Tests.Maths;

public sealed class GeometryTests
{
    /// <summary>
    /// The second argument is the full size, so the box runs from -1 to 1 on each axis.
    /// </summary>
    static readonly Bounds s_unitBox = new(Vector3.zero, new Vector3(2, 2, 2));

    /// <summary>
    /// Distances are in world units along the normalised direction: the diagonal ray goes 4 units
    /// on each axis, so 4 * sqrt(3) = 6.928. A miss and a start inside both report 0, so only the
    /// returned bool tells them apart.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RaysAtTheBox => new()
    {
        { new Vector3(0, 0, -5), Vector3.forward, true, 4f },            // straight on
        { new Vector3(0, 0, 5), Vector3.forward, false, 0f },            // box behind the origin
        { new Vector3(0, 3, -5), Vector3.forward, false, 0f },           // passes above
        { new Vector3(0, 0, 0), Vector3.right, true, 0f },               // starts inside
        { new Vector3(-5, 1, 0), Vector3.right, true, 4f },              // grazes the top face, parallel to it
        { new Vector3(-5, 1.5f, 0), Vector3.right, false, 0f },          // parallel outside the slab
        { new Vector3(-5, -5, -5), new Vector3(1, 1, 1), true, 6.928203f }, // diagonal into a corner
    };

    [Theory]
    [MemberData(nameof(RaysAtTheBox))]
    public void IntersectRay_finds_the_entry_distance(Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        Assert.Equal(hits, s_unitBox.IntersectRay(new Ray(origin, direction), out var d));
        Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void Encapsulate_grows_to_points_and_boxes_and_Contains_includes_the_surface()
    {
        var b = new Bounds(Vector3.zero, Vector3.zero);
        b.Encapsulate(new Vector3(2, -1, 0));
        // This box spans (-2, -1, 3) to (0, 1, 5). The bounds so far span (0, -1, 0) to (2, 0, 0),
        // and the starting point at the origin stays included, which is why min.z is 0.
        b.Encapsulate(new Bounds(new Vector3(-1, 0, 4), new Vector3(2, 2, 2)));

        Assert.Equal(new Vector3(-2, -1, 0), b.min);
        Assert.Equal(new Vector3(2, 1, 5), b.max);
        Assert.Equal(new Vector3(0, 0, 2.5f), b.center);
        Assert.True(b.Contains(new Vector3(2, 1, 5)));
        Assert.False(b.Contains(new Vector3(2.01f, 0, 1)));
        // This box begins at x = 2, just where b ends, and touching counts as intersecting. The
        // next one begins at x = 3.
        Assert.True(b.Intersects(new Bounds(new Vector3(3, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2))));
        Assert.Equal(new Vector3(2, 0, 0), b.ClosestPoint(new Vector3(9, 0, 0)));
    }

    /// <summary>
    /// A plane behind the ray is no hit but still reports its negative distance, while a parallel
    /// ray reports 0. The last row comes from below, so the side of the plane doesn't matter.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RaysAtTheGround => new()
    {
        { new Vector3(0, 10, 0), Vector3.down, true, 10f },
        { new Vector3(0, 10, 0), Vector3.up, false, -10f },
        { new Vector3(0, 10, 0), Vector3.right, false, 0f },
        { new Vector3(0, 10, -10), new Vector3(0, -1, 1), true, 14.142136f },
        { new Vector3(0, -2, 0), Vector3.up, true, 2f },
    };

    [Theory]
    [MemberData(nameof(RaysAtTheGround))]
    public void Plane_raycast_reports_hits_in_front_only(Vector3 origin, Vector3 direction, bool hits, float enter)
    {
        var ground = new Plane(Vector3.up, Vector3.zero);
        Assert.Equal(hits, ground.Raycast(new Ray(origin, direction), out var e));
        Assert.Equal(enter, e, 4);
    }

    [Fact]
    public void Plane_sides_and_distances()
    {
        var p = new Plane(new Vector3(0, 2, 0), new Vector3(0, 3, 0));
        Assert.Equal(Vector3.up, p.normal);
        // The normal is scaled to unit length and distance is minus its dot product with the
        // point: -(1 * 3) = -3. A point at height 5 is then 5 - 3 = 2 away.
        Assert.Equal(-3f, p.distance);
        Assert.Equal(2f, p.GetDistanceToPoint(new Vector3(7, 5, 1)));
        Assert.True(p.GetSide(new Vector3(0, 4, 0)));
        Assert.False(p.flipped.GetSide(new Vector3(0, 4, 0)));
        Assert.Equal(new Vector3(7, 3, 1), p.ClosestPointOnPlane(new Vector3(7, 5, 1)));
        // The order of the points sets the side: (b - a) x (c - a) = (0, 0, 1) x (1, 0, 0) points
        // up. Swapping the last two would turn the normal down.
        var through = new Plane(Vector3.zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        Assert.Equal(Vector3.up, through.normal);
    }

    [Fact]
    public void Rays_keep_a_unit_direction()
    {
        var r = new Ray(Vector3.one, new Vector3(0, 0, 5));
        // The argument is a distance, not a multiple of the vector passed in: z is 1 + 3 = 4, not
        // 1 + 15.
        Assert.Equal(new Vector3(1, 1, 4), r.GetPoint(3));
        var r2 = new Ray2D(Vector2.zero, new Vector2(3, 4));
        Assert.Equal(new Vector2(0.6f, 0.8f), r2.direction);
    }
}
