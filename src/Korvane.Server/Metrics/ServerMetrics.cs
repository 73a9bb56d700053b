using System.Diagnostics.Metrics;
using Korvane.Protocol;
using Korvane.Server.Accounts;
using Korvane.Server.Game;

namespace Korvane.Server.Metrics;

/// <summary>
/// The server's own instruments, on the meter <see cref="MeterName"/>: players connected, announcements, draws,
/// bets and their stakes, claims, sign-ins, request durations per endpoint, the books' transaction time, the
/// announcements' send-to-flush time and the backplane's lag. An
/// instrument nobody listens to records nothing and costs a check, and timings are not even taken then, so a
/// server without a metrics port (the desktop app's) pays nothing for them.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Korvane.Server";

    /// <summary>Durations are real time, whatever clock runs the draws.</summary>
    private static readonly TimeProvider Clock = TimeProvider.System;

    /// <summary>
    /// Buckets for times from a tenth of a millisecond to seconds: a request, a commit, a flush or a hop through Redis
    /// takes well under a millisecond to a few on a quiet instance and grows toward seconds behind a slow connection,
    /// a busy disk or a busy Redis. (The default buckets, 0, 5, 10 and on to 10000, are meant for milliseconds.)
    /// </summary>
    private static readonly InstrumentAdvice<double> ShortTimes = new()
    {
        HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
    };

    private readonly Meter _meter = new(MeterName);
    private readonly Counter<long> _announcements;
    private readonly Counter<long> _draws;
    private readonly Counter<long> _bets;
    private readonly Counter<long> _stakes;
    private readonly Counter<long> _claims;
    private readonly Counter<long> _signIns;
    private readonly Counter<long> _throttled;
    private readonly Histogram<double> _requests;
    private readonly Histogram<double> _transactions;
    private readonly Histogram<double> _flushes;
    private readonly Histogram<double> _backplaneLag;

    /// <param name="playersConnected">How many sockets this instance holds now; read at each scrape.</param>
    public ServerMetrics(Func<int> playersConnected)
    {
        _meter.CreateObservableGauge("korvane.players.connected", playersConnected, "{player}", "Sockets connected to this instance");
        _announcements = _meter.CreateCounter<long>("korvane.announcements", "{announcement}", "Draw announcements sent to the room, by event");
        _draws = _meter.CreateCounter<long>("korvane.draws", "{draw}", "Draws opened, settled and voided by this instance");
        _bets = _meter.CreateCounter<long>("korvane.bets", "{slip}", "Bet slips, by outcome (success or the refusal's reason)");
        _stakes = _meter.CreateCounter<long>("korvane.bets.stakes", "{point}", "Points staked on bet slips, by outcome");
        _claims = _meter.CreateCounter<long>("korvane.claims", "{claim}", "Claims of wins, by outcome");
        _signIns = _meter.CreateCounter<long>("korvane.sign_ins", "{sign_in}", "Sign-ins, by outcome");
        _throttled = _meter.CreateCounter<long>("korvane.sign_ins.throttled", "{sign_in}", "Sign-ins slowed after failures (delayed) or answered without a check (unchecked)");
        _requests = _meter.CreateHistogram<double>("korvane.web.request.duration", "s", "Web service requests, by endpoint", tags: null, ShortTimes);
        _transactions = _meter.CreateHistogram<double>(
            "korvane.books.transaction.duration", "s", "Write transactions on the books, from asking to commit", tags: null, ShortTimes);
        _flushes = _meter.CreateHistogram<double>(
            "korvane.announcements.flush.duration",
            "s",
            "From handing an announcement to this instance's room broadcast to its flush to a player's connection, once per player reached, by event",
            tags: null,
            ShortTimes);
        _backplaneLag = _meter.CreateHistogram<double>(
            "korvane.backplane.lag",
            "s",
            "From a broadcast's publish on another instance to its receipt here, by the two instances' clocks",
            tags: null,
            ShortTimes);
    }

    /// <summary>Whether anyone listens to request timings: the time is read only then.</summary>
    public bool TimesRequests => _requests.Enabled;

    /// <summary>Whether anyone listens to transaction timings: the time is read only then.</summary>
    public bool TimesTransactions => _transactions.Enabled;

    /// <summary>The start of something to time, for <see cref="Requested"/> or <see cref="Transaction"/>.</summary>
    public static long StartTiming() => Clock.GetTimestamp();

    /// <summary>
    /// What a room broadcast of <paramref name="eventName"/> tells of each delivery's flush (see
    /// <see cref="SocketIo.SocketIoNamespace.EmitToRoomTimed"/>); null while nobody listens, and the broadcast goes untimed.
    /// </summary>
    public Action<TimeSpan>? FlushTimer(string eventName)
    {
        if (!_flushes.Enabled)
        {
            return null;
        }

        var tag = new KeyValuePair<string, object?>("event", eventName);
        return elapsed => _flushes.Record(elapsed.TotalSeconds, tag);
    }

    /// <summary>Whether anyone listens to the backplane's lag: the stamps are read only then.</summary>
    public bool TimesBackplane => _backplaneLag.Enabled;

    /// <summary>
    /// A broadcast received <paramref name="lag"/> after another instance published it. Clocks a little apart can
    /// make it negative; it counts as no lag then.
    /// </summary>
    public void BackplaneLag(TimeSpan lag) => _backplaneLag.Record(Math.Max(0, lag.TotalSeconds));

    public void Announced(string eventName)
    {
        _announcements.Add(1, new KeyValuePair<string, object?>("event", eventName));
        var draw = eventName switch
        {
            RealtimeEvents.GameStart => "opened",
            RealtimeEvents.GameResult => "settled",
            RealtimeEvents.GameVoid => "voided",
            _ => null,
        };
        if (draw is not null)
        {
            _draws.Add(1, new KeyValuePair<string, object?>("outcome", draw));
        }
    }

    public void Bet(BetOutcome outcome, long stakes)
    {
        var tag = new KeyValuePair<string, object?>("outcome", Name(outcome));
        _bets.Add(1, tag);
        _stakes.Add(stakes, tag);
    }

    public void Claimed(ClaimOutcome outcome) => _claims.Add(1, new KeyValuePair<string, object?>("outcome", Name(outcome)));

    public void SignedIn(AccountOutcome outcome) => _signIns.Add(1, new KeyValuePair<string, object?>("outcome", Name(outcome)));

    /// <summary>A sign-in slowed down (<paramref name="unchecked"/> false) or answered without a check (true).</summary>
    public void Throttled(bool @unchecked) => _throttled.Add(1, new KeyValuePair<string, object?>("kind", @unchecked ? "unchecked" : "delayed"));

    /// <summary>A request to <paramref name="endpoint"/> (one of the service's names, or "unknown") timed from <paramref name="startedAt"/> (<see cref="StartTiming"/>).</summary>
    public void Requested(string endpoint, long startedAt) =>
        _requests.Record(Clock.GetElapsedTime(startedAt).TotalSeconds, new KeyValuePair<string, object?>("endpoint", endpoint));

    public void Transaction(long startedAt) => _transactions.Record(Clock.GetElapsedTime(startedAt).TotalSeconds);

    // Names from a fixed set: tag values never come from a request.
    internal static string Name(BetOutcome outcome) => outcome switch
    {
        BetOutcome.Success => "success",
        BetOutcome.NotFound => "not_found",
        BetOutcome.Blocked => "blocked",
        BetOutcome.Closed => "closed",
        BetOutcome.Limit => "limit",
        BetOutcome.Insufficient => "insufficient",
        _ => "other",
    };

    private static string Name(ClaimOutcome outcome) => outcome switch
    {
        ClaimOutcome.Success => "success",
        ClaimOutcome.NotFound => "not_found",
        ClaimOutcome.Limit => "limit",
        _ => "other",
    };

    internal static string Name(AccountOutcome outcome) => outcome switch
    {
        AccountOutcome.Success => "success",
        AccountOutcome.NotMatch => "not_match",
        AccountOutcome.NotFound => "not_found",
        AccountOutcome.Blocked => "blocked",
        _ => "other",
    };

    public void Dispose() => _meter.Dispose();
}
