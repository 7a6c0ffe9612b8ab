using BenchmarkDotNet.Reports;

namespace Bench;

/// <summary>
/// Times (medians), error bars and allocations per operation of the report's runs, by benchmark class, method and
/// parameter. A row's error bar is the half-width of BenchmarkDotNet's 99.9 % confidence interval of its mean, as a
/// share of the mean; a ratio's error bar adds its two rows' shares in quadrature.
/// </summary>
internal sealed class BenchResults(Summary[] summaries)
{
    private BenchmarkReport? Find(Type type, string method, object? param)
    {
        foreach (var summary in summaries)
        {
            foreach (var report in summary.Reports)
            {
                var c = report.BenchmarkCase;
                if (c.Descriptor.Type != type || c.Descriptor.WorkloadMethod.Name != method)
                    continue;
                if (param is { } p && !c.Parameters.Items.Any(i => Equals(i.Value, p)))
                    continue;
                return report;
            }
        }
        return null;
    }

    /// <summary>The median of the measured iterations: one iteration slowed by a burst of load on a shared machine moves it least.</summary>
    public double Mean(Type type, string method, object? param = null) =>
        Find(type, method, param)?.ResultStatistics?.Median ?? double.NaN;

    /// <summary>The row's error bar as a share of its time.</summary>
    public double RelativeError(Type type, string method, object? param = null) =>
        Find(type, method, param)?.ResultStatistics is { } s && s.Mean > 0 ? s.ConfidenceInterval.Margin / s.Mean : double.NaN;

    public double Bytes(Type type, string method, object? param = null)
    {
        var report = Find(type, method, param);
        return report?.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) is { } b ? b : double.NaN;
    }

    public double Ratio(Type type, string method, string baseline) => Mean(type, method) / Mean(type, baseline);

    /// <summary>The ratio of two rows with its error bar.</summary>
    public Measure RatioOf(Type type, string method, string baseline, object? param = null)
    {
        double ratio = Mean(type, method, param) / Mean(type, baseline, param);
        double a = RelativeError(type, method, param), b = RelativeError(type, baseline, param);
        return new Measure(ratio, ratio * Math.Sqrt(a * a + b * b));
    }
}

/// <summary>A measured figure and its error bar (NaN where not measured).</summary>
internal readonly record struct Measure(double Value, double Error)
{
    public bool Measured => !double.IsNaN(Value);

    /// <summary>
    /// The median of interleaved pairs' ratios, its error bar the 95 % half-width of the median's standard error
    /// (1.2533 σ / √n).
    /// </summary>
    public static Measure MedianOf(double[] values)
    {
        if (values.Length == 0)
            return new Measure(double.NaN, double.NaN);
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        // The spread from the median absolute deviation (× 1.4826, the standard deviation of a normal sample), so
        // that a burst of load on one pair widens the bar no more than it moves the median.
        double mad = n > 1 ? MedianOfSorted([.. sorted.Select(v => Math.Abs(v - median)).Order()]) : double.NaN;
        return new Measure(median, 1.96 * 1.2533 * 1.4826 * mad / Math.Sqrt(n));
    }

    private static double MedianOfSorted(double[] sorted)
    {
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
