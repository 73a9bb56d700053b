using Korvane.Server.Hosting;
using Korvane.Server.Metrics;

namespace Korvane.Server.Web;

/// <summary>
/// What the operator's page shows, as <c>/operator/state</c> answers it: this instance's players and whether it runs
/// the draws, the open draw, the last drawn results with their reveals and chain links, the counts per minute, the
/// addresses its sign-in throttles hold back and the log's last warnings. Times are Unix milliseconds.
/// </summary>
public sealed record OperatorState(
    string @operator,
    long now,
    OperatorState.InstanceState instance,
    OperatorState.OpenDraw? open_draw,
    IReadOnlyList<PastResult> last_draws,
    IReadOnlyList<ActivityPerMinute.MinuteCounts> per_minute,
    IReadOnlyList<OperatorState.ThrottledAddress> throttled,
    IReadOnlyList<RecentWarnings.WarningLine> warnings)
{
    /// <summary>This instance: its connected sockets, and whether it holds the lease that runs the draws.</summary>
    public sealed record InstanceState(int players, bool runs_draws);

    /// <summary>
    /// An address this instance's throttle of <paramref name="sign_in"/> ("player" or "operator") holds back: each
    /// attempt from it waits <paramref name="wait_seconds"/>, until <paramref name="held_until"/> passes without a failure.
    /// </summary>
    public sealed record ThrottledAddress(string address, string sign_in, int failures, double wait_seconds, long last_failure, long held_until);

    /// <summary>The draw taking bets or about to be drawn, with its commitment and the one before it.</summary>
    public sealed record OpenDraw(long slot_id, string draw_time, long closes_at, long ends_at, string commit, string? prev);
}
