using System.Globalization;

namespace Shell.Benchmarks;

/// <summary>What the benchmarks that time whole runs in turns share: their one option and their median.</summary>
internal static class Turns
{
    /// <summary>The number of runs of <c>--runs N</c>, 10 when not given; false for any other arguments.</summary>
    public static bool TryReadRuns(string[] args, out int runs)
    {
        runs = 10;
        if (args.Length == 0)
        {
            return true;
        }

        return args is ["--runs", var count] && int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
