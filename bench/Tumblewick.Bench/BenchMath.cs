using System.Diagnostics;

namespace Tumblewick.Bench;

/// <summary>Timing helpers shared by the groups.</summary>
public static class BenchMath
{
    public static double Median(List<double> samples) => Percentile(samples, 0.5);

    /// <summary>The value below which <paramref name="p"/> of the samples fall (nearest rank).</summary>
    public static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }

        var sorted = samples.OrderBy(x => x).ToList();
        int index = Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[index];
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Prints one figure as <c>key: value</c>.</summary>
    public static void Report(string key, double value) =>
        Console.WriteLine($"{key}: {value.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)}");

    /// <summary>Prints one setting or other text figure as <c>key: value</c>.</summary>
    public static void ReportText(string key, string value) => Console.WriteLine($"{key}: {value}");
}
