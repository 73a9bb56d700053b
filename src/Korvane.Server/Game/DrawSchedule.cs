using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Korvane.Protocol;

namespace Korvane.Server.Game;

/// <summary>
/// Runs the draws of the game one after another on a <see cref="TimeProvider"/>: "GameStart" when a draw
/// opens, a "Timer" every second with the seconds left (betting ends as the one for 10 s goes out), and at 0
/// the result is stored and settled, then "GameEnd" and "GameResult" go out and the next draw opens. Steps are
/// timed from each draw's start, so a late timer catches up instead of drifting. Only the instance that holds
/// the draw lease runs draws; another asks for the lease every second and, once it has it, voids and refunds the
/// draw the last holder left open (announcing its "GameEnd", with no result) before it opens the next, so no draw
/// goes out twice or ends unsettled.
/// A draw's result is fixed as it opens and sealed by a commitment that "GameStart" and every "Timer" carry; the
/// nonce that opens the seal goes out with "GameResult" (or "GameVoid", for a voided draw) and never before. Each
/// commitment names the one of the draw before it (<see cref="DrawCommitment"/>), so the draws form one chain.
/// </summary>
public sealed class DrawSchedule : IDisposable
{
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    // A timer that fires a little early still counts for its second.
    private static readonly TimeSpan EarlyTolerance = TimeSpan.FromMilliseconds(20);

    private readonly IDrawBooks _draws;
    private readonly IDrawLease _lease;
    private readonly ResultPicker _picker;
    private readonly IDrawAnnouncer _announcer;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly int _drawSeconds;
    private readonly Lock _gate = new();
    private ITimer? _timer;
    private Draw? _current;
    private int _stepsDone;
    private bool _stopped;
    private DateTimeOffset _lastBeat;
    private TaskCompletionSource? _windingDown;

    /// <param name="lease">The right to run the draws; the schedule owns it and gives it up on dispose.</param>
    public DrawSchedule(IDrawBooks draws, IDrawLease lease, ResultPicker picker, IDrawAnnouncer announcer, TimeProvider time, int drawSeconds, ILogger<DrawSchedule> log)
    {
        _draws = draws;
        _lease = lease;
        _picker = picker;
        _announcer = announcer;
        _time = time;
        _drawSeconds = drawSeconds;
        _log = log;
    }

    /// <summary>The draw open now, or null before <see cref="Start"/> and while another instance runs the draws.</summary>
    public Draw? Current
    {
        get
        {
            lock (_gate)
            {
                return _current;
            }
        }
    }

    /// <summary>
    /// Whether the schedule keeps going: started, not stopped, and within <paramref name="within"/> its timer
    /// came round without a failure, running the draws or asking for the lease.
    /// </summary>
    public bool IsRunning(TimeSpan within)
    {
        lock (_gate)
        {
            return _timer is not null && !_stopped && _time.GetUtcNow() - _lastBeat <= within;
        }
    }

    /// <summary>
    /// With the lease, gives back the stakes of draws a previous run left unfinished and opens the first draw;
    /// without it, waits for the lease.
    /// </summary>
    public void Start()
    {
        lock (_gate)
        {
            _timer = _time.CreateTimer(_ => OnTimer(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _lastBeat = _time.GetUtcNow();
            if (_lease.TryAcquire())
            {
                Lead(_time.GetUtcNow());
            }
            else
            {
                _log.LogInformation("Another instance runs the draws; this one takes over when that one stops");
                _timer.Change(Second, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private void Lead(DateTimeOffset now)
    {
        var voided = VoidUnfinished(now);
        if (voided.Count > 0)
        {
            _log.LogWarning("{Count} unfinished draw(s) of an earlier run were voided and their stakes given back", voided.Count);
        }

        OpenDraw(now);
        ScheduleNext();
    }

    /// <summary>Voids and refunds every draw without a result, and announces each one's end and reveal.</summary>
    private VoidedDraws VoidUnfinished(DateTimeOffset now)
    {
        var voided = _draws.VoidUnfinished(now);
        LogCapped(voided);

        // Clients hear the end of a voided draw as of any other, only with no result after it: its reveal instead.
        foreach (var draw in voided.Draws)
        {
            _announcer.Announce(RealtimeEvents.GameEnd, Response(draw, 0));
        }

        RevealVoided(voided);
        return voided;
    }

    /// <summary>
    /// Ends the draws for a stop. A draw still taking bets is voided now and its stakes given back; one whose betting
    /// has closed runs on to its result, for at most <paramref name="patience"/>, and is voided if it is not settled
    /// by then. No draw opens after it. An instance that does not run the draws just stops.
    /// </summary>
    public async Task WindDownAsync(TimeSpan patience)
    {
        Task finished;
        lock (_gate)
        {
            if (_stopped || _current is null || _stepsDone >= _drawSeconds)
            {
                // Nothing open here: another instance runs the draws, or the last one is settled.
                Halt();
                return;
            }

            if (_drawSeconds - _stepsDone > GameRules.BetsCloseAtSeconds)
            {
                StopNow();
                return;
            }

            _log.LogInformation("Stopping after draw {SlotId}, whose betting has closed, is settled", _current.SlotId);
            _windingDown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            finished = _windingDown.Task;
        }

        try
        {
            await finished.WaitAsync(patience).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            lock (_gate)
            {
                StopNow();
            }
        }
    }

    /// <summary>Stops the schedule here, voiding the draw left open (under the gate).</summary>
    private void StopNow()
    {
        if (!_stopped && _current is not null)
        {
            try
            {
                var voided = VoidUnfinished(_time.GetUtcNow());
                _log.LogInformation("Draw {SlotId} was voided for the stop; {Count} draw(s) refunded", _current.SlotId, voided.Count);
            }
            catch (Exception error)
            {
                // The next run voids it instead, as after a crash.
                _log.LogError(error, "Could not void draw {SlotId} for the stop; the next start voids it", _current.SlotId);
            }
        }

        Halt();
    }

    /// <summary>No step runs after this one, and no draw opens (under the gate).</summary>
    private void Halt()
    {
        _stopped = true;
        _current = null;
        _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _windingDown?.TrySetResult();
    }

    private void OnTimer()
    {
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }

            try
            {
                if (!HoldsLease())
                {
                    _lastBeat = _time.GetUtcNow();
                    _timer?.Change(Second, Timeout.InfiniteTimeSpan);
                    return;
                }

                var now = _time.GetUtcNow() + EarlyTolerance;
                while (!_stopped && _current.OpensAt + (_stepsDone + 1) * Second <= now)
                {
                    Step(now);
                }

                _lastBeat = _time.GetUtcNow();
            }
            catch (Exception error)
            {
                // The schedule must go on; a failed step is logged and tried again in a second, not at once,
                // so books that cannot be written do not turn into a busy loop.
                _log.LogError(error, "Draw step failed; trying again in a second");
                _timer?.Change(Second, Timeout.InfiniteTimeSpan);
                return;
            }

            ScheduleNext();
        }
    }

    /// <summary>Whether this instance runs the draws now: it kept the lease, or has just taken it and opened a draw.</summary>
    [MemberNotNullWhen(true, nameof(_current))]
    private bool HoldsLease()
    {
        if (_current is not null)
        {
            if (_lease.IsHeld())
            {
                return true;
            }

            // Whoever takes the lease next voids and refunds the draw left open here.
            _log.LogWarning("Lost the draw lease during draw {SlotId}; another instance takes over the draws", _current.SlotId);
            _current = null;
        }

        if (!_lease.TryAcquire())
        {
            return false;
        }

        _log.LogInformation("Took the draw lease; this instance runs the draws now");
        Lead(_time.GetUtcNow());
        return _current is not null;
    }

    private void Step(DateTimeOffset now)
    {
        var draw = _current!;
        if (_stepsDone >= _drawSeconds)
        {
            // The draw was finished but the next one could not be stored; try again.
            OpenDraw(now - EarlyTolerance);
            return;
        }

        var secondsLeft = _drawSeconds - (_stepsDone + 1);
        if (secondsLeft == GameRules.BetsCloseAtSeconds)
        {
            // Clients stop betting on this announcement; the service stops first. On a failure the step is retried.
            _draws.CloseBetting(draw.SlotId, _time.GetUtcNow());
        }

        _stepsDone++;
        _announcer.Announce(RealtimeEvents.Timer, Response(draw, secondsLeft));
        if (secondsLeft > 0)
        {
            return;
        }

        Finish(draw);
        if (_windingDown is not null)
        {
            Halt();
            return;
        }

        // After a long stall (a suspended machine) the next draw starts now rather than in the past.
        var nextStart = draw.EndsAt + _drawSeconds * Second > now ? draw.EndsAt : now - EarlyTolerance;
        OpenDraw(nextStart);
    }

    private void Finish(Draw draw)
    {
        DrawReveal? reveal;
        VoidedDraws? voided = null;
        try
        {
            reveal = _draws.Settle(draw.SlotId);
        }
        catch (Exception error)
        {
            _log.LogError(error, "Could not store the result of draw {SlotId}; voiding it", draw.SlotId);
            voided = _draws.VoidUnfinished(_time.GetUtcNow());
            LogCapped(voided);
            reveal = null;
        }

        _announcer.Announce(RealtimeEvents.GameEnd, Response(draw, 0));
        if (voided is not null)
        {
            RevealVoided(voided);
        }

        if (reveal is null)
        {
            return;
        }

        // The nonce goes out with the result and not a moment before: nothing logs it ahead of this announcement.
        var result = reveal.Result;
        _announcer.Announce(RealtimeEvents.GameResult, new GameResultResponse(
            roomId: GameRules.RoomId,
            slote_id: Text(draw.SlotId),
            data: "",
            gm_id: GameRules.GameId,
            result_no: Text(result.Number),
            result_color: result.Color,
            ex: result.Ex,
            commit: reveal.Commit,
            prev: reveal.Prev,
            nonce: reveal.Nonce));
        _log.LogInformation("Draw {SlotId}: {Number} bonus {Ex}", draw.SlotId, result.Number, result.Ex);
    }

    /// <summary>Shows the result each voided draw would have had, with its nonce, so its commitment can be checked too.</summary>
    private void RevealVoided(VoidedDraws voided)
    {
        foreach (var reveal in voided.Reveals)
        {
            _announcer.Announce(RealtimeEvents.GameVoid, new GameVoidResponse(
                roomId: GameRules.RoomId,
                slote_id: Text(reveal.SlotId),
                draw_date: reveal.DrawDate,
                draw_time: reveal.DrawTime,
                gm_id: GameRules.GameId,
                result_no: Text(reveal.Result.Number),
                result_color: reveal.Result.Color,
                ex: reveal.Result.Ex,
                commit: reveal.Commit,
                prev: reveal.Prev,
                nonce: reveal.Nonce));
            _log.LogInformation("Draw {SlotId} was voided; it would have drawn {Number} bonus {Ex}", reveal.SlotId, reveal.Result.Number, reveal.Result.Ex);
        }
    }

    private void LogCapped(VoidedDraws voided)
    {
        foreach (var refund in voided.Capped)
        {
            _log.LogWarning(
                "Draw {SlotId}: ur_id {UrId} got back {Refunded} of its {Stakes} staked; the rest would pass the balance limit and is noted in the ledger notes",
                refund.SlotId,
                refund.UrId,
                refund.Refunded,
                refund.Stakes);
        }
    }

    private void OpenDraw(DateTimeOffset opensAt)
    {
        var endsAt = opensAt + _drawSeconds * Second;
        var closesAt = endsAt - GameRules.BetsCloseAtSeconds * Second;
        // The result is fixed before "GameStart" and sealed by the commitment every announcement of the draw carries.
        _current = _draws.Open(opensAt, closesAt, endsAt, TimeZoneInfo.ConvertTime(endsAt, _time.LocalTimeZone), _picker.Pick(), DrawCommitment.NewNonce());
        _stepsDone = 0;
        _announcer.Announce(RealtimeEvents.GameStart, Response(_current, _drawSeconds));
    }

    private void ScheduleNext()
    {
        if (_stopped || _current is null)
        {
            return;
        }

        var due = _current.OpensAt + (_stepsDone + 1) * Second - _time.GetUtcNow();
        _timer?.Change(due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
    }

    private static GameResponse Response(Draw draw, int secondsLeft) => new(
        roomId: GameRules.RoomId,
        data: "",
        draw_date: draw.DrawDate,
        draw_time: draw.DrawTime,
        slote_id: Text(draw.SlotId),
        sec: Text(secondsLeft),
        commit: draw.Commit,
        prev: draw.Prev);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _timer?.Dispose();
            _lease.Dispose();
        }
    }
}
