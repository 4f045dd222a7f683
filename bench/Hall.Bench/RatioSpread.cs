using System.Globalization;

namespace Hall.Bench;

/// <summary>
/// The spread of ratios from interleaved pairs of runs (measured side, then reference side, again
/// and again in one process), so a slow moment of a loaded machine shows in the spread instead of
/// deciding the figure.
/// </summary>
internal static class RatioSpread
{
    /// <summary>Prints "label: min / median / max (goal ...)" and gives the median.</summary>
    public static double Print(string label, IReadOnlyList<double> ratios, double? goal)
    {
        if (ratios.Count == 0)
        {
            throw new ArgumentException("no pairs were measured", nameof(ratios));
        }

        var sorted = ratios.Order().ToArray();
        double median = sorted.Length % 2 == 1
            ? sorted[sorted.Length / 2]
            : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0}: {1:F2} / {2:F2} / {3:F2} (min / median / max of {4} pairs{5})",
            label,
            sorted[0],
            median,
            sorted[^1],
            sorted.Length,
            goal is double g ? string.Format(CultureInfo.InvariantCulture, "; goal at most {0:F2}", g) : ""));
        return median;
    }
}
