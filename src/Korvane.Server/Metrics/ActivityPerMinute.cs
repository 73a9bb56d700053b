using Korvane.Server.Accounts;
using Korvane.Server.Game;

namespace Korvane.Server.Metrics;

/// <summary>
/// What the operator's page shows per minute: bet slips by outcome, sign-ins that failed and sign-ins the
/// throttle slowed, for the last <see cref="Minutes"/> minutes of this instance. Kept always (unlike
/// <see cref="ServerMetrics"/>, which records only for a scrape endpoint): a few counters, bounded.
/// </summary>
public sealed class ActivityPerMinute
{
    public const int Minutes = 15;

    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private readonly Queue<MinuteCounts> _minutes = new();

    public ActivityPerMinute(TimeProvider time) => _time = time;

    public void Bet(BetOutcome outcome) => Count(outcome == BetOutcome.Success ? "bets" : "refused_" + ServerMetrics.Name(outcome));

    public void SignedIn(AccountOutcome outcome)
    {
        if (outcome != AccountOutcome.Success)
        {
            Count("sign_in_failures");
        }
    }

    public void Throttled() => Count("sign_ins_throttled");

    /// <summary>The minutes with their counts, oldest first; a minute with nothing counted is left out.</summary>
    public IReadOnlyList<MinuteCounts> Recent()
    {
        lock (_gate)
        {
            Forget(MinuteOf(_time.GetUtcNow()));
            return [.. _minutes.Select(minute => minute with { Counts = new Dictionary<string, int>(minute.Counts, StringComparer.Ordinal) })];
        }
    }

    private void Count(string key)
    {
        var minute = MinuteOf(_time.GetUtcNow());
        lock (_gate)
        {
            Forget(minute);
            if (_minutes.Count == 0 || _minutes.Last().Minute != minute)
            {
                _minutes.Enqueue(new MinuteCounts(minute, new Dictionary<string, int>(StringComparer.Ordinal)));
            }

            var counts = _minutes.Last().Counts;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
    }

    private void Forget(DateTimeOffset now)
    {
        while (_minutes.Count > 0 && _minutes.Peek().Minute <= now.AddMinutes(-Minutes))
        {
            _minutes.Dequeue();
        }
    }

    private static DateTimeOffset MinuteOf(DateTimeOffset time) => new(time.Ticks - (time.Ticks % TimeSpan.TicksPerMinute), TimeSpan.Zero);

    /// <summary>One minute's counts by key: "bets", "refused_REASON", "sign_in_failures", "sign_ins_throttled".</summary>
    public sealed record MinuteCounts(DateTimeOffset Minute, Dictionary<string, int> Counts);
}
