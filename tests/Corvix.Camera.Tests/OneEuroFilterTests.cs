using corvix.camera;

namespace Corvix.Camera.Tests;

/// <summary>The smoothing filter: less jitter on a held value, little lag on a step, a clean restart.</summary>
public sealed class OneEuroFilterTests
{
    private const double Dt = 1 / 30.0;

    /// <summary>Frames until the filtered value covers 90 % of a 300 mm step.</summary>
    internal static int LagFrames(float minCutoff, float beta)
    {
        var f = new OneEuroFilter(minCutoff, beta);
        for (var n = 0; n < 30; n++)
            f.Filter(0f, n * Dt);
        for (var n = 0; n < 300; n++)
            if (f.Filter(300f, (30 + n) * Dt) >= 270f)
                return n + 1;
        return int.MaxValue;
    }

    /// <summary>The standard deviation of the filtered value of a held pose with ±noise mm of uniform jitter.</summary>
    internal static double Jitter(float minCutoff, float beta, float noise, bool filtered = true)
    {
        var f = new OneEuroFilter(minCutoff, beta);
        var rng = new Random(7);
        var values = new List<double>();
        for (var n = 0; n < 600; n++)
        {
            var raw = 1000f + noise * (float)(rng.NextDouble() * 2 - 1);
            var v = filtered ? f.Filter(raw, n * Dt) : raw;
            if (n >= 60)
                values.Add(v);
        }
        var mean = values.Average();
        return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }

    [Fact]
    public void The_default_settings_cut_a_held_poses_jitter_by_more_than_half_and_follow_a_step_within_a_quarter_second()
    {
        var s = new TrackerSettings();
        var raw = Jitter(s.FilterMinCutoff, s.FilterBeta, 10f, filtered: false);
        Assert.True(Jitter(s.FilterMinCutoff, s.FilterBeta, 10f) < raw / 2, "jitter");
        Assert.InRange(LagFrames(s.FilterMinCutoff, s.FilterBeta), 1, 8);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, 0.01f)]
    [InlineData(1f, 0.05f)]
    public void A_higher_speed_coefficient_shortens_the_lag_and_a_lower_cut_off_smooths_more(float minCutoff, float beta)
    {
        Assert.True(LagFrames(minCutoff, beta + 0.05f) <= LagFrames(minCutoff, beta));
        Assert.True(Jitter(minCutoff / 2, beta, 10f) <= Jitter(minCutoff, beta, 10f));
    }

    [Fact]
    public void The_first_value_and_a_value_at_an_earlier_time_pass_unchanged()
    {
        var f = new OneEuroFilter(1f, 0.01f);
        Assert.Equal(5f, f.Filter(5f, 10.0));
        Assert.NotEqual(500f, f.Filter(500f, 10.1));
        // Time went back (a new video, a seek): the filter starts again instead of dividing by a negative step.
        Assert.Equal(-3f, f.Filter(-3f, 2.0));
        f.Reset();
        Assert.Equal(42f, f.Filter(42f, 2.1));
    }
}
