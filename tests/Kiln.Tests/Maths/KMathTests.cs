/*
 * Checks the scalar maths helpers: wrapping, angles, interpolation, rounding, powers of two,
 * damping and noise. Simple functions are tested with tables that include their boundary values.
 * Damping and noise have no handy exact answers, so random inputs check properties such as no
 * overshoot, arrival at the target and bounded output. Damping keeps its velocity in a ref
 * argument that the caller must pass back on the next step.
 */
using CsCheck;
using KilnEngine;

namespace Kiln.Tests.Maths;

public sealed class KMathTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    public void Clamp_keeps_values_in_range(float v, float min, float max, float expected) => Assert.Equal(expected, KMath.Clamp(v, min, max));

    /// <summary>
    /// The result is never negative here, unlike with the % operator: -10 goes to 350, and an exact
    /// multiple such as 720 goes to 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) => Assert.Equal(expected, KMath.Repeat(t, length), 4);

    /// <summary>
    /// The pattern repeats every twice the length. With length 3, an input of 4 is on the way back:
    /// 6 - 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(2f, 3f, 2f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(7.5f, 3f, 1.5f)]
    public void PingPong_bounces_between_zero_and_the_length(float t, float length, float expected) => Assert.Equal(expected, KMath.PingPong(t, length), 4);

    /// <summary>
    /// The raw difference is wrapped by whole turns: 350 - 10 = 340 becomes -20. An exact half turn
    /// comes out as +180, even for 90 to -90, where the raw difference is -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(90f, -90f, 180f)]
    [InlineData(1080f, 90f, 90f)]
    public void DeltaAngle_takes_the_short_way_round(float current, float target, float expected) => Assert.Equal(expected, KMath.DeltaAngle(current, target), 3);

    /// <summary>
    /// The result is the start plus a share of the short difference and isn't wrapped again: 350 +
    /// 20 * 0.5 = 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_interpolates_the_short_way_with_clamped_t(float a, float b, float t, float expected) => Assert.Equal(expected, KMath.LerpAngle(a, b, t), 3);

    /// <summary>
    /// A reversed range works too: (2.5 - 10) / (0 - 10) = 0.75. Equal ends give 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_is_clamped_and_safe_for_an_empty_range(float a, float b, float v, float expected) => Assert.Equal(expected, KMath.InverseLerp(a, b, v), 5);

    /// <summary>
    /// A negative delta moves away from the target, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(0f, 10f, -3f, -3f)]
    public void MoveTowards_steps_at_most_max_delta(float current, float target, float delta, float expected) => Assert.Equal(expected, KMath.MoveTowards(current, target, delta), 5);

    [Fact]
    public void SmoothStep_eases_at_both_ends()
    {
        Assert.Equal(0f, KMath.SmoothStep(0f, 1f, -1f));
        Assert.Equal(0.5f, KMath.SmoothStep(0f, 1f, 0.5f), 5);
        // The curve is 3t^2 - 2t^3: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Inputs outside 0
        // to 1 are clamped first.
        Assert.Equal(0.15625f, KMath.SmoothStep(0f, 1f, 0.25f), 5);
        Assert.Equal(10f, KMath.SmoothStep(0f, 10f, 1.5f));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.001f, -1f)]
    [InlineData(5f, 1f)]
    public void Sign_counts_zero_as_positive(float f, float expected) => Assert.Equal(expected, KMath.Sign(f));

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_rounds_half_to_even(float f, int expected) => Assert.Equal(expected, KMath.RoundToInt(f));

    [Fact]
    public void Approximately_is_relative_to_the_magnitude()
    {
        Assert.True(KMath.Approximately(1f, 1f + 1e-7f));
        // A gap of 0.5 passes at a million, yet 1e-6 fails against zero: the tolerance grows with
        // the values and is tiny near zero.
        Assert.True(KMath.Approximately(1_000_000f, 1_000_000.5f));
        Assert.False(KMath.Approximately(1f, 1.001f));
        Assert.True(KMath.Approximately(0f, 0f));
        Assert.False(KMath.Approximately(0f, 1e-6f));
    }

    /// <summary>
    /// Zero isn't a power of two, and both searches return 1 for it. The closest power to 65 is 64,
    /// 1 away; for 100 it is 128, 28 away against 36.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1, 1)]
    [InlineData(64, true, 64, 64)]
    [InlineData(65, false, 128, 64)]
    [InlineData(100, false, 128, 128)]
    public void Powers_of_two(int v, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, KMath.IsPowerOfTwo(v));
        Assert.Equal(next, KMath.NextPowerOfTwo(v));
        Assert.Equal(closest, KMath.ClosestPowerOfTwo(v));
    }

    [Fact]
    public void SmoothDamp_behaves_like_a_critically_damped_spring()
    {
        // A critically damped spring with omega = 2 / smoothTime leaves (1 + 2) e^-2 = 40.6 % of the gap after smoothTime.
        float x = 0f, v = 0f;
        // Thirty steps of 1/60 s are 0.5 s, one smoothing time. With 40.6 % of the gap left, x
        // should be near 5.94; the range leaves room for approximation.
        for (int i = 0; i < 30; i++) x = KMath.SmoothDamp(x, 10f, ref v, 0.5f, KMath.Infinity, 1f / 60f);
        Assert.InRange(x, 5.8f, 6.1f);
        Assert.True(v > 0f);

        for (int i = 0; i < 600; i++) x = KMath.SmoothDamp(x, 10f, ref v, 0.5f, KMath.Infinity, 1f / 60f);
        Assert.Equal(10f, x, 3);
        Assert.Equal(0f, v, 3);
    }

    [Fact]
    public void SmoothDamp_uses_the_frame_delta_by_default()
    {
        Engine.Reset();
        // Sets the frame delta to 0.1 s, so the call that leaves out the last two arguments must
        // match the explicit one in both result and velocity.
        Engine.Loop.Step(0.1f);
        float v1 = 0f, v2 = 0f;
        Assert.Equal(KMath.SmoothDamp(0f, 10f, ref v1, 0.3f, KMath.Infinity, 0.1f), KMath.SmoothDamp(0f, 10f, ref v2, 0.3f));
        Assert.Equal(v1, v2);
    }

    static readonly Gen<(float Current, float Target, float Velocity, float SmoothTime, float MaxSpeed, float Dt)> s_damp =
        Gen.Select(Gen.Float[-1000f, 1000f], Gen.Float[-1000f, 1000f], Gen.Float[-100f, 100f], Gen.Float[0.01f, 3f], Gen.Float[0.1f, 500f], Gen.Float[0.001f, 0.2f]);

    [Fact]
    public void SmoothDamp_never_overshoots_and_respects_the_speed_limit_once_at_rest()
    {
        // The generated velocity is discarded, since both properties are claimed only for a start
        // from rest.
        s_damp.Sample((current, target, _, smoothTime, maxSpeed, dt) =>
        {
            float v = 0f;
            var next = KMath.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, dt);
            // Between start and target, inclusive.
            Assert.InRange(next, MathF.Min(current, target) - 1e-3f, MathF.Max(current, target) + 1e-3f);
            // From rest, one step moves no further than the speed limit allows.
            Assert.True(MathF.Abs(next - current) <= maxSpeed * dt * 1.001f + 1e-3f, $"moved {next - current} with limit {maxSpeed * dt}");
        });
    }

    [Fact]
    public void SmoothDamp_with_any_start_velocity_ends_at_the_target()
    {
        Gen.Select(Gen.Float[-1000f, 1000f], Gen.Float[-1000f, 1000f], Gen.Float[-100f, 100f], Gen.Float[0.01f, 3f], Gen.Float[10f, 500f], Gen.Float[0.005f, 0.2f])
            .Sample((current, target, velocity, smoothTime, maxSpeed, dt) =>
        {
            // The spring never beats the speed limit and, with a step longer than the smoothing time, stays well below it;
            // the cap allows for both and still catches a spring that stalls or oscillates.
            int cap = (int)(MathF.Abs(target - current) / (maxSpeed * MathF.Min(dt, smoothTime) * 0.5f) + 50f * smoothTime / dt) + 1000;
            // Far from zero, tiny steps near the end fall below float resolution, hence the relative part of the tolerance.
            float x = current, v = velocity, tolerance = 0.01f + MathF.Abs(target) * 1e-4f;
            for (int i = 0; i < cap && MathF.Abs(x - target) > 1e-3f; i++) x = KMath.SmoothDamp(x, target, ref v, smoothTime, maxSpeed, dt);
            Assert.Equal(target, x, tolerance);
        });
    }

    [Fact]
    public void SmoothDampAngle_crosses_the_wrap_the_short_way()
    {
        float v = 0f, a = 350f;
        for (int i = 0; i < 300; i++) a = KMath.SmoothDampAngle(a, 10f, ref v, 0.2f, KMath.Infinity, 1f / 60f);
        Assert.Equal(0f, KMath.DeltaAngle(a, 10f), 2);
        // The angle isn't wrapped on the way: it climbs from 350 towards 370. The check above
        // would also accept 10, reached by going backwards, so this one settles the direction.
        Assert.True(a > 350f, $"went the long way round to {a}");
    }

    [Fact]
    public void PerlinNoise_is_smooth_bounded_and_repeatable()
    {
        Gen.Select(Gen.Float[-500f, 500f], Gen.Float[-500f, 500f]).Sample((x, y) =>
        {
            var n = KMath.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, KMath.PerlinNoise(x, y));
            Assert.True(MathF.Abs(KMath.PerlinNoise(x + 0.001f, y) - n) < 0.01f);
        });
        // Both points have the same fractional parts, so noise that merely repeated every whole
        // unit, or was constant, would fail here.
        Assert.NotEqual(KMath.PerlinNoise(0.3f, 0.7f), KMath.PerlinNoise(5.3f, 2.7f));
    }
}
