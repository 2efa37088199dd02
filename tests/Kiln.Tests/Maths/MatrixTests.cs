/*
 * Checks 4x4 matrices: building from translation, rotation and scale, products, inverses,
 * conversion to System.Numerics, and projections. Random transforms compare matrix results with
 * the same steps done directly on vectors and quaternions, and fixed points check the projections.
 * Most comparisons go through Near, which allows for float rounding.
 */
using CsCheck;
using KilnEngine;
using SN = System.Numerics;

namespace Kiln.Tests.Maths;

public sealed class MatrixTests
{
    static readonly Gen<Vector3> s_vector = Gen.Select(Gen.Float[-50f, 50f], Gen.Float[-50f, 50f], Gen.Float[-50f, 50f]).Select((x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// Kept positive and away from zero, so the matrices can be inverted and lossyScale can give
    /// back the same signs.
    /// </summary>
    static readonly Gen<Vector3> s_scale = Gen.Select(Gen.Float[0.2f, 5f], Gen.Float[0.2f, 5f], Gen.Float[0.2f, 5f]).Select((x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// The second number, limited to 89 degrees either way, is passed as the first Euler angle,
    /// which keeps it short of a quarter turn.
    /// </summary>
    static readonly Gen<Quaternion> s_rotation = Gen.Select(Gen.Float[-180f, 180f], Gen.Float[-89f, 89f], Gen.Float[-180f, 180f]).Select((x, y, z) => Quaternion.Euler(y, x, z));

    static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        // The tolerance is absolute up to length 1 and relative beyond: 1e-4 allows an error of
        // 0.01 for a vector of length 100.
        Assert.True((expected - actual).magnitude <= tolerance * MathF.Max(1f, expected.magnitude), $"expected {expected}, got {actual}");
    }

    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        Gen.Select(s_vector, s_rotation, s_scale, s_vector).Sample((t, r, s, p) =>
        {
            var m = Matrix4x4.TRS(t, r, s);
            Near(r * Vector3.Scale(s, p) + t, m.MultiplyPoint3x4(p), 1e-4f);
            Near(r * Vector3.Scale(s, p) + t, m.MultiplyPoint(p), 1e-4f);
            // Directions are scaled and rotated but not moved, so t is missing here.
            Near(r * Vector3.Scale(s, p), m.MultiplyVector(p), 1e-4f);
            Near(t, m.GetPosition(), 1e-6f);
            Near(s, m.lossyScale, 1e-4f);
        });
    }

    [Fact]
    public void Products_apply_the_right_hand_matrix_first_and_the_inverse_undoes()
    {
        Gen.Select(s_vector, s_rotation, s_scale, s_vector).Sample((t, r, s, p) =>
        {
            var a = Matrix4x4.TRS(t, r, s);
            var b = Matrix4x4.TRS(-t, Quaternion.Inverse(r), Vector3.one);
            Near(a.MultiplyPoint(b.MultiplyPoint(p)), (a * b).MultiplyPoint(p), 1e-3f);
            Near(p, a.inverse.MultiplyPoint(a.MultiplyPoint(p)), 1e-3f);
        });
    }

    [Fact]
    public void Conversion_to_numerics_keeps_the_meaning()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 2, 2));
        SN.Matrix4x4 n = m;
        var p = new Vector3(4, -5, 6);
        // System.Numerics multiplies row vectors, whereas here the translation is in the last
        // column. The conversion must respect that for both to move the point alike.
        Near(m.MultiplyPoint(p), SN.Vector3.Transform(p, n), 1e-5f);
        Assert.Equal(m, (Matrix4x4)n);
        Assert.Equal(m.m03, m[0, 3]);
        // The single index runs down the columns: 6 is row 2 + 4 * column 1, hence m21.
        Assert.Equal(m.m21, m[9 - 3]);
        Assert.True((m * m.inverse).GetColumn(0) == new Vector4(1, 0, 0, 0));
    }

    [Fact]
    public void A_singular_matrix_inverts_to_zero()
    {
        // A zero scale on y makes the determinant 0. The inverse is then the zero matrix rather
        // than an exception, so callers have to check for it.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
        Assert.True(Matrix4x4.identity.isIdentity);
        Assert.Equal(0f, Matrix4x4.zero.determinant);
    }

    [Fact]
    public void Perspective_maps_the_near_and_far_planes_to_the_clip_range()
    {
        var p = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        // The view looks along negative z, and depth runs from -1 at the near plane to 1 at the
        // far one. MultiplyPoint is needed for its division by w.
        Near(new Vector3(0, 0, -1), p.MultiplyPoint(new Vector3(0, 0, -0.3f)), 1e-4f);
        Near(new Vector3(0, 0, 1), p.MultiplyPoint(new Vector3(0, 0, -1000f)), 1e-4f);
        // The top edge of the 60 degree view at distance 1 is at tan(30 degrees).
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0, MathF.Tan(MathF.PI / 6f), -1f)).y, 4);
    }

    [Fact]
    public void Ortho_maps_the_box_to_the_clip_cube()
    {
        var o = Matrix4x4.Ortho(-4, 4, -2, 2, 0.1f, 100f);
        // Left, bottom and near go to -1 on their axes, right, top and far to 1. Near and far are
        // positive distances, so the points have negative z.
        Near(new Vector3(-1, -1, -1), o.MultiplyPoint(new Vector3(-4, -2, -0.1f)), 1e-5f);
        Near(new Vector3(1, 1, 1), o.MultiplyPoint(new Vector3(4, 2, -100f)), 1e-5f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var m = Matrix4x4.LookAt(new Vector3(0, 0, -10), new Vector3(10, 0, -10), Vector3.up);
        Near(new Vector3(1, 0, 0), m.MultiplyVector(Vector3.forward), 1e-5f);
        // The local origin lands on the eye position, so the matrix places an object in the world
        // and isn't the inverse view transform.
        Near(new Vector3(0, 0, -10), m.MultiplyPoint(Vector3.zero), 1e-5f);
    }
}
