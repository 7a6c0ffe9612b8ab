/*
 * Checks the scalar helpers of Mathf against results worked out by hand, except that one
 * SmoothDamp test is held against a closed formula. Theory rows arrive as separate cases, while a
 * fact runs its assertions in order and stops at the first failure. Exact results go through
 * Assert.Equal, and rounded ones through MathAssert.Close with 1e-5 unless the test passes its own
 * tolerance. The tests share no mutable state, so their order does not matter.
 */
using Engine;

namespace Engine.Tests.Maths;

public class MathfTests
{
    /// <summary>
    /// A purely relative margin shrinks to nothing at zero, so the two zero rows fix its floor:
    /// 1e-45f, the smallest positive float, still equals 0, while 1e-30f does not.
    /// </summary>
    public static TheoryData<float, float, bool> ApproximatelyCases => new()
    {
        { 1f, 1f + 1e-7f, true },
        { 1f, 1.00001f, false },
        { 1e6f, 1e6f + 0.5f, true },      // relative: half a unit at a million is within 1e-6
        { 1e6f, 1e6f + 2f, false },
        { 0f, 1e-45f, true },
        { 0f, 1e-30f, false },
        { -3f, 3f, false },
    };

    [Theory]
    [MemberData(nameof(ApproximatelyCases))]
    public void Approximately_uses_a_relative_epsilon(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        // Swapping the operands must not change the answer, so the margin cannot depend on the
        // first one alone.
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    /// <summary>
    /// From 350 to 10 the raw difference is −340, and one full turn more gives 20. An exact half
    /// turn reads +180, not −180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 30f, 30f)]
    [InlineData(1080f, 1079f, -1f)]
    public void DeltaAngle_is_the_short_way_round(float current, float target, float expected) =>
        MathAssert.Close(expected, Mathf.DeltaAngle(current, target), 1e-3f);

    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    public void Repeat_never_goes_negative(float t, float length, float expected) =>
        MathAssert.Close(expected, Mathf.Repeat(t, length));

    /// <summary>
    /// The wave has a period of twice the length: 3 is 1 past the top at 2, so it reads 2 − 1 = 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected) =>
        MathAssert.Close(expected, Mathf.PingPong(t, length));

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.51f, 3)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e20f, int.MaxValue)]
    [InlineData(-1e20f, int.MinValue)]
    public void RoundToInt_rounds_halves_to_even_and_saturates(float f, int expected) =>
        Assert.Equal(expected, Mathf.RoundToInt(f));

    [Fact]
    public void Floor_ceil_sign_clamp_and_interpolation()
    {
        Assert.Equal(-2, Mathf.FloorToInt(-1.5f));
        Assert.Equal(-1, Mathf.CeilToInt(-1.5f));
        Assert.Equal(2, Mathf.CeilToInt(1.01f));
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        Assert.Equal(3, Mathf.Clamp(7, 1, 3));
        Assert.Equal(0.5f, Mathf.Clamp(0.5f, 0f, 1f));
        Assert.Equal(1f, Mathf.Clamp01(3f));
        Assert.Equal(0f, Mathf.Clamp01(-3f));
        Assert.Equal(5f, Mathf.Lerp(0f, 10f, 0.5f));
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        Assert.Equal(1f, Mathf.InverseLerp(10f, 20f, 40f));
        // Equal ends would divide 0 by 0; the result is pinned to 0 instead of NaN.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        MathAssert.Close(355f, Mathf.LerpAngle(350f, 0f, 0.5f));
        // The short way from 10 to 350 is −20, so halfway is 10 − 10 = 0, not the plain average
        // 180.
        MathAssert.Close(0f, Mathf.LerpAngle(10f, 350f, 0.5f));
        Assert.Equal(-4f, Mathf.Min(3f, -4f, 8f));
        Assert.Equal(8f, Mathf.Max(3f, -4f, 8f));
        Assert.Equal(0f, Mathf.Max());
        // +2147483648 does not fit in an int, so the result saturates.
        Assert.Equal(int.MaxValue, Mathf.Abs(int.MinValue));
        MathAssert.Close(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
    }

    [Fact]
    public void MoveTowards_steps_and_stops_on_the_target()
    {
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 3f));
        Assert.Equal(-3f, Mathf.MoveTowards(0f, -10f, 3f));
        // The gap of 10 is inside the step of 20, so the target comes back as written, 5 and not
        // 365.
        Assert.Equal(5f, Mathf.MoveTowardsAngle(355f, 5f, 20f));
        // A step equal to the gap is still added to the start, so the result is 365, unwrapped.
        MathAssert.Close(365f, Mathf.MoveTowardsAngle(355f, 5f, 10f));
        MathAssert.Close(360f, Mathf.MoveTowardsAngle(355f, 5f, 5f));
    }

    [Fact]
    public void SmoothDamp_follows_the_critically_damped_spring()
    {
        // From rest at x0, a critically damped spring with ω = 2 / smoothTime is x(t) = x0 (1 + ωt) e^(−ωt).
        const float smoothTime = 0.5f;
        const float dt = 1f / 120f;
        float x = 1f, v = 0f;
        float omega = 2f / smoothTime;
        // With ω = 4, the 120 steps cover one second and end near (1 + 4)e^(−4) ≈ 0.092. The
        // velocity must carry over in v from step to step.
        for (int i = 1; i <= 120; i++)
        {
            x = Mathf.SmoothDamp(x, 0f, ref v, smoothTime, float.PositiveInfinity, dt);
            float t = i * dt;
            float expected = (1f + omega * t) * MathF.Exp(-omega * t);
            MathAssert.Close(expected, x, 0.01f);
            Assert.True(x >= 0f, "overshot the target");
        }
    }

    [Fact]
    public void SmoothDamp_limits_speed_and_never_overshoots_a_moving_velocity()
    {
        float v = 0f, x = 0f;
        for (int i = 0; i < 20; i++)
        {
            float next = Mathf.SmoothDamp(x, 100f, ref v, 0.2f, 5f, 0.1f);
            // The limit of 5 per second over 0.1 s allows 0.5 a step; 1e-4 is slack for rounding.
            Assert.True(next - x <= 0.5f + 1e-4f, "faster than the limit");
            x = next;
        }

        // Coming in fast, the spring stops on the target instead of passing it.
        float fast = 50f;
        float y = Mathf.SmoothDamp(-0.1f, 0f, ref fast, 0.3f, float.PositiveInfinity, 0.1f);
        Assert.Equal(0f, y);
        // The velocity must be cleared too, or the next step would carry on past the target.
        Assert.Equal(0f, fast);

        // A zero step leaves everything where it is.
        float still = 0f;
        Assert.Equal(0f, Mathf.SmoothDamp(0f, 5f, ref still, 0.3f, 10f, 0f));
    }

    [Fact]
    public void SmoothDampAngle_goes_the_short_way_round()
    {
        float v = 0f;
        float a = Mathf.SmoothDampAngle(350f, 10f, ref v, 0.1f, float.PositiveInfinity, 0.05f);
        // The short way climbs from 350 through 360, so an unwrapped first step must lie above
        // 350; the long way would fall.
        Assert.True(a > 350f, $"went the long way: {a}");
    }
}
