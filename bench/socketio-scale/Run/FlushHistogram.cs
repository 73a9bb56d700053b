using System.Globalization;

namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>
/// The cumulative bucket counts of <c>korvane_announcements_flush_duration_seconds</c> per event, as read from the
/// Prometheus text of <c>/metrics</c> and summed over instances; the difference of two readings is a window's flushes.
/// </summary>
internal sealed class FlushHistogram
{
    private const string BucketSeries = "korvane_announcements_flush_duration_seconds_bucket{";

    // event -> upper bound (s, +Inf as PositiveInfinity) -> cumulative count
    private readonly Dictionary<string, SortedDictionary<double, long>> _buckets;

    private FlushHistogram(Dictionary<string, SortedDictionary<double, long>> buckets) => _buckets = buckets;

    public IEnumerable<string> Events => _buckets.Keys;

    /// <summary>The finite upper bounds of the buckets, in seconds.</summary>
    public double[] Bounds => [.. _buckets.Values.SelectMany(b => b.Keys).Where(double.IsFinite).Distinct().Order()];

    public static FlushHistogram Parse(IEnumerable<string> metricsTexts)
    {
        var buckets = new Dictionary<string, SortedDictionary<double, long>>();
        foreach (var line in metricsTexts.SelectMany(t => t.Split('\n')))
        {
            if (!line.StartsWith(BucketSeries, StringComparison.Ordinal))
            {
                continue;
            }

            var close = line.LastIndexOf('}');
            var labels = Labels(line[BucketSeries.Length..close]);
            if (!labels.TryGetValue("event", out var name) || !labels.TryGetValue("le", out var le))
            {
                continue;
            }

            var bound = le == "+Inf" ? double.PositiveInfinity : double.Parse(le, CultureInfo.InvariantCulture);
            var count = (long)double.Parse(line[(close + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            var series = buckets.TryGetValue(name, out var existing) ? existing : buckets[name] = [];
            series[bound] = series.GetValueOrDefault(bound) + count;
        }

        return new FlushHistogram(buckets);
    }

    /// <summary>This reading less an earlier one: the flushes between the two.</summary>
    public FlushHistogram Since(FlushHistogram earlier) => new(_buckets.ToDictionary(
        e => e.Key,
        e => new SortedDictionary<double, long>(e.Value.ToDictionary(
            b => b.Key,
            b => b.Value - (earlier._buckets.TryGetValue(e.Key, out var before) ? before.GetValueOrDefault(b.Key) : 0)))));

    /// <summary>The buckets of one event, or of every event added together when <paramref name="name"/> is null.</summary>
    public SortedDictionary<double, long> Of(string? name)
    {
        var sum = new SortedDictionary<double, long>();
        foreach (var (_, series) in _buckets.Where(e => name is null || e.Key == name))
        {
            foreach (var (bound, count) in series)
            {
                sum[bound] = sum.GetValueOrDefault(bound) + count;
            }
        }

        return sum;
    }

    /// <summary>How many samples came later than <paramref name="bound"/> (seconds), which must be one of the bucket bounds.</summary>
    public static long Over(SortedDictionary<double, long> buckets, double bound) =>
        buckets.Count == 0 ? 0 : buckets.Values.Max() - buckets[bound];

    /// <summary>
    /// The quantile as Prometheus' histogram_quantile reads it: the bucket that holds the rank, linear within it (from 0
    /// for the first bucket); a rank in the +Inf bucket gives the highest finite bound. In seconds; 0 with no samples.
    /// </summary>
    public static double Quantile(SortedDictionary<double, long> buckets, double share)
    {
        var total = buckets.Count == 0 ? 0 : buckets.Values.Max();
        if (total == 0)
        {
            return 0;
        }

        var rank = share * total;
        double lower = 0;
        long below = 0;
        foreach (var (upper, cumulative) in buckets)
        {
            if (cumulative >= rank)
            {
                return double.IsPositiveInfinity(upper) ? lower : lower + ((upper - lower) * (rank - below) / Math.Max(1, cumulative - below));
            }

            lower = upper;
            below = cumulative;
        }

        return lower;
    }

    private static Dictionary<string, string> Labels(string text)
    {
        var labels = new Dictionary<string, string>();
        var at = 0;
        while (at < text.Length)
        {
            var equals = text.IndexOf('=', at);
            var open = text.IndexOf('"', equals);
            var end = open + 1;
            while (end < text.Length && text[end] != '"')
            {
                end += text[end] == '\\' ? 2 : 1;
            }

            labels[text[at..equals].Trim()] = text[(open + 1)..end];
            at = text.IndexOf(',', end) is var comma and >= 0 ? comma + 1 : text.Length;
        }

        return labels;
    }
}
