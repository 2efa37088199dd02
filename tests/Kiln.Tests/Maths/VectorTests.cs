/*
 * Checks the engine's vector, quaternion and integer vector maths in two ways: CsCheck samples
 * random inputs and asserts properties that must hold for them, and fixed cases pin exact results
 * at the edges. The tests share only a vector generator and the Near helper and keep no state
 * between them, so their order does not matter. Tolerances are wider where float rounding grows
 * with the size of the input.
 */
using CsCheck;
using KilnEngine;

namespace Kiln.Tests.Maths;

public sealed class VectorTests
{
    /// <summary>
    /// Components within ±100 give lengths up to about 173. Zero is in range too, so tests that
    /// normalise must skip very short vectors themselves.
    /// </summary>
    static readonly Gen<Vector3> s_vector = Gen.Select(Gen.Float[-100f, 100f], Gen.Float[-100f, 100f], Gen.Float[-100f, 100f]).Select((x, y, z) => new Vector3(x, y, z));

    [Fact]
    public void Vector3_SmoothDamp_stays_on_the_segment_and_arrives()
    {
        Gen.Select(s_vector, s_vector, Gen.Float[0.05f, 2f], Gen.Float[1f, 300f]).Sample((from, to, smoothTime, maxSpeed) =>
        {
            var v = Vector3.zero;
            var x = from;
            float dt = 1f / 30f;
            // The step cap only ends a run that never arrives: the longest way is about 346 units,
            // which at 1 unit per second and 30 steps per second takes roughly 10,400 steps.
            for (int i = 0; i < 200_000 && (to - x).magnitude > 1e-3f; i++)
            {
                var next = Vector3.SmoothDamp(x, to, ref v, smoothTime, maxSpeed, dt);
                // The slack absorbs rounding in the subtraction: at a limit of 300 a step may
                // cover 10 units, and up to 10.011 passes.
                Assert.True((next - x).magnitude <= maxSpeed * dt * 1.001f + 1e-3f, "faster than the limit");
                // Never past the target: the remaining way only shrinks.
                Assert.True((to - next).magnitude <= (to - x).magnitude + 1e-3f, "moved away from the target");
                x = next;
            }
            // Looser than the loop's own threshold, because float spacing grows with the target:
            // one 173 units away may be missed by 0.027.
            Assert.True((to - x).magnitude < 0.01f + to.magnitude * 1e-4f, $"ended at {x}, target {to}");
        });
    }

    [Fact]
    public void Vector2_SmoothDamp_matches_the_3D_form()
    {
        // SmoothDamp writes the velocity back through the ref argument, so each form needs its
        // own, and both velocity and position are compared.
        var v2 = Vector2.zero;
        var v3 = Vector3.zero;
        var a = Vector2.SmoothDamp(new Vector2(1, 2), new Vector2(5, -3), ref v2, 0.4f, 10f, 0.05f);
        var b = Vector3.SmoothDamp(new Vector3(1, 2), new Vector3(5, -3), ref v3, 0.4f, 10f, 0.05f);
        Assert.Equal((Vector2)b, a);
        Assert.Equal((Vector2)v3, v2);
    }

    [Fact]
    public void FromToRotation_turns_one_direction_onto_the_other()
    {
        Gen.Select(s_vector, s_vector).Sample((from, to) =>
        {
            // A vector this short has no dependable direction. The return skips only this sample.
            if (from.magnitude < 0.01f || to.magnitude < 0.01f) return;
            var turned = Quaternion.FromToRotation(from, to) * from.normalized;
            Assert.True((turned - to.normalized).magnitude < 1e-3f, $"{turned} vs {to.normalized}");
        });
        // Exactly opposite directions have a zero cross product and so no unique axis; the turned
        // vector is checked rather than the quaternion.
        Assert.True((Quaternion.FromToRotation(Vector3.right, Vector3.left) * Vector3.right - Vector3.left).magnitude < 1e-5f);
    }

    [Fact]
    public void Slerp_turns_about_the_origin_and_interpolates_the_length()
    {
        // Half-way between lengths 1 and 2 is 1.5, and half of the right angle puts √0.5 on both
        // axes.
        Near(new Vector3(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0) * 1.5f, Vector3.Slerp(Vector3.right, new Vector3(0, 2, 0), 0.5f));
        // A t of 3 must act like 1 and not turn past the target.
        Near(new Vector3(0, 2, 0), Vector3.Slerp(Vector3.right, new Vector3(0, 2, 0), 3f));
        // Opposite directions still turn through a right angle at the half-way point.
        var half = Vector3.Slerp(Vector3.forward, Vector3.back, 0.5f);
        Assert.Equal(1f, half.magnitude, 4);
        Assert.Equal(0f, Vector3.Dot(half, Vector3.forward), 4);
        Gen.Select(s_vector, s_vector, Gen.Float[0f, 1f]).Sample((a, b, t) =>
        {
            if (a.magnitude < 0.01f || b.magnitude < 0.01f) return;
            var r = Vector3.Slerp(a, b, t);
            // The length must change linearly with t even though the direction follows an arc; the
            // tolerance is 1% of the length once that exceeds 1.
            Assert.Equal(a.magnitude + (b.magnitude - a.magnitude) * t, r.magnitude, 0.01f * MathF.Max(1f, r.magnitude));
            Assert.True(Vector3.Angle(a, r) <= Vector3.Angle(a, b) + 0.05f);
        });
    }

    [Fact]
    public void RotateTowards_limits_the_turn_and_the_change_of_length()
    {
        // The directions are 90° apart, so π/4 allows half the turn, and the length may grow from
        // 1 by only 0.5 towards 3.
        var r = Vector3.RotateTowards(Vector3.forward, new Vector3(3, 0, 0), MathF.PI / 4f, 0.5f);
        Near(new Vector3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)) * 1.5f, r);
        // Both limits exceed what is left, a right angle and 2 units, so the result must land on
        // the target without overshooting.
        Near(new Vector3(3, 0, 0), Vector3.RotateTowards(Vector3.forward, new Vector3(3, 0, 0), MathF.PI, 10f));
        // Zero has no direction to turn from, so the result takes the target's and only the length
        // limit applies: 2 of 5.
        Near(new Vector3(0, 0, 2), Vector3.RotateTowards(Vector3.zero, new Vector3(0, 0, 5), 1f, 2f));
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The cross product nearly vanishes in the first two rows and is exactly zero in the third,
    /// which is where a rotation axis is hardest to find.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, -85.6f, 0f, 0.06f, 51.99f, 0f)]
    [InlineData(-0.01f, 0f, 85.35f, 0f, 0.06f, -60.68f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    public void FromToRotation_and_Slerp_stay_accurate_for_nearly_opposite_directions(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 a = new(ax, ay, az), b = new(bx, by, bz);
        Near(b.normalized, Quaternion.FromToRotation(a, b) * a.normalized);
        Near(b, Vector3.Slerp(a, b, 1f));
        Assert.Equal(a.magnitude, Vector3.Slerp(a, b, 0f).magnitude, 3);
    }

    [Fact]
    public void AngleAxis_round_trips()
    {
        // The axis goes in with length 2 and must come back with length 1.
        Quaternion.AngleAxis(73f, new Vector3(0, 2, 0)).ToAngleAxis(out var angle, out var axis);
        Assert.Equal(73f, angle, 3);
        Assert.True((axis - Vector3.up).magnitude < 1e-5f);
    }

    [Fact]
    public void Projections_and_reflections()
    {
        var v = new Vector3(3, 4, 5);
        Assert.Equal(new Vector3(0, 4, 0), Vector3.Project(v, new Vector3(0, 10, 0)));
        Assert.Equal(new Vector3(3, 0, 5), Vector3.ProjectOnPlane(v, Vector3.up));
        // Projecting onto a zero vector must give zero, not the NaN of a division by its squared
        // length.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Assert.Equal(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
        Assert.Equal(5f, Vector3.ClampMagnitude(new Vector3(30, 40, 0), 5f).magnitude, 4);
        // Forward × left points down, against the given axis, hence the minus sign; in 2D
        // counter-clockwise is positive.
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 3);
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 3);
        Assert.Equal(Vector2.up, Vector2.Perpendicular(Vector2.right));
    }

    [Fact]
    public void Integer_vectors_round_and_convert()
    {
        // Floor goes towards negative infinity: -1.5 becomes -2, where a plain cast would give -1.
        Assert.Equal(new Vector2Int(-2, 3), Vector2Int.FloorToInt(new Vector2(-1.5f, 3.9f)));
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal(new Vector2Int(2, 4), Vector2Int.RoundToInt(new Vector2(2.5f, 3.5f)));
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)new Vector3Int(1, 2, 3));
        Assert.Equal(5f, new Vector2Int(3, 4).magnitude);
        // The implicit conversion fills w with 0, and the colour conversion keeps components above
        // 1 unclamped.
        Vector4 v4 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector4(1, 2, 3, 0), v4);
        Assert.Equal(new Color(1, 2, 3, 0), (Color)v4);
    }
}
