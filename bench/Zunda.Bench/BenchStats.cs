using System.Globalization;

namespace Zunda.Bench;

internal static class BenchStats
{
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static string Ms(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture) + " ms";
    public static string Ratio(double r) => r.ToString("0.00", CultureInfo.InvariantCulture) + "×";
    public static string Num(double n) => n.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The machine's load averages and core count, to print beside the figures of a shared machine.</summary>
    public static string Load()
    {
        var averages = File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        return $"load {averages} on {Environment.ProcessorCount} cores";
    }
}
