using System.Diagnostics;

namespace Ostrevan.Bench;

/// <summary>Samples in seconds, summarised as median and tail percentiles.</summary>
internal static class Stats
{
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        double idx = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(idx), hi = (int)Math.Ceiling(idx);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (idx - lo);
    }

    public static (double p50, double p95, double p99) Summary(List<double> samples)
    {
        var a = samples.ToArray();
        Array.Sort(a);
        return (Percentile(a, 0.5), Percentile(a, 0.95), Percentile(a, 0.99));
    }

    public static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    /// <summary>Runs the action until the time has passed (so the optimising JIT tier is in).</summary>
    public static void WarmUp(Action action, double seconds = 1.0)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) action();
    }

    /// <summary>The cost of reading the timer twice, to take off single-call samples.</summary>
    public static double TimerOverhead()
    {
        var s = new List<double>();
        for (int i = 0; i < 20000; i++)
        {
            long a = Stopwatch.GetTimestamp();
            long b = Stopwatch.GetTimestamp();
            s.Add(Seconds(b - a));
        }
        return Summary(s).p50;
    }

    public static string Us(double seconds) => $"{seconds * 1e6,8:0.000} µs";
    public static string Ms(double seconds) => $"{seconds * 1e3,8:0.0000} ms";
}
