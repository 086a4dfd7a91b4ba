namespace Corvel.SimRun;

/// <summary>Mean, median, 99th percentile and maximum of a set of durations; all 0 for none.</summary>
public readonly record struct TickTimings(double Mean, double P50, double P99, double Max)
{
    public static TickTimings Of(double[] samples)
    {
        if (samples.Length == 0) return default;
        double[] sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double s in sorted) sum += s;
        return new TickTimings(sum / sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    public static double Percentile(double[] sorted, double fraction)
    {
        int rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Min(Math.Max(rank, 1), sorted.Length) - 1];
    }
}
