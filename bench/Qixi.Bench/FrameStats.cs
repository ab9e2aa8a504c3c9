using System.Diagnostics;
using System.Globalization;

namespace Qixi.Bench;

/// <summary>Median, 99th percentile and worst of single frames timed with <see cref="Stopwatch"/> ticks.</summary>
public static class FrameStats
{
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static string Describe(IReadOnlyList<long> ticks)
    {
        var ms = ticks.Select(Ms).Order().ToArray();
        double At(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{ms.Length} frames, median {At(0.5):F4} ms, p99 {At(0.99):F4} ms, worst {ms[^1]:F4} ms");
    }
}
