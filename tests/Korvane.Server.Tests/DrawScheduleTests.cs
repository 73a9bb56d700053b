using System.Globalization;
using System.Text.Json;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Realtime;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Server.Tests;

public sealed class DrawScheduleTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
    private readonly RecordingAnnouncer _announcer = new();
    private readonly SqliteDatabase _database;

    public DrawScheduleTests()
    {
        _time.SetLocalTimeZone(TimeZoneInfo.Utc);
        _database = SqliteDatabase.Open(Path.Combine(_dir.Path, "korvane.db"));
    }

    public void Dispose()
    {
        _database.Dispose();
        _dir.Dispose();
    }

    private DrawSchedule NewSchedule(int drawSeconds = 15, BonusOddsOptions? odds = null, TimeProvider? time = null) => new(
        new DrawStore(_database), _database.CreateDrawLease(), new ResultPicker(odds ?? new BonusOddsOptions()), _announcer, time ?? _time, drawSeconds, NullLogger<DrawSchedule>.Instance);

    private string? LastTimerSec() => _announcer.Events.Where(e => e.Event == "Timer")
        .Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("sec").GetString()).LastOrDefault();

    private void Advance(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public async Task A_stop_whose_closed_draw_does_not_reach_its_result_in_time_voids_it_and_opens_no_other()
    {
        using var schedule = NewSchedule(drawSeconds: 15);
        schedule.Start();
        var slot = schedule.Current!.SlotId;
        Advance(6);

        // The clock stands still: the draw never reaches its result within the patience.
        await schedule.WindDownAsync(TimeSpan.FromMilliseconds(200));
        Advance(30);

        using var connection = _database.OpenConnection();
        Assert.Null(schedule.Current);
        Assert.Equal(["GameEnd", "GameVoid"], _announcer.Events.SkipWhile(e => e.Event != "GameEnd").Select(e => e.Event));
        Assert.Equal("void", Books.Text(connection, $"SELECT state FROM draws WHERE slot_id = {slot}"));
        Assert.Equal(1, Books.Number(connection, "SELECT COUNT(*) FROM draws"));
    }

    [Fact]
    public void A_draw_announces_its_start_every_second_and_its_end_and_result()
    {
        using var schedule = NewSchedule(drawSeconds: 15);
        schedule.Start();
        var slot = schedule.Current!.SlotId.ToString(CultureInfo.InvariantCulture);
        var commit = schedule.Current.Commit;
        var prev = schedule.Current.Prev;

        Advance(15);

        var events = _announcer.Events;
        Assert.Equal(
            ["GameStart", .. Enumerable.Repeat("Timer", 15), "GameEnd", "GameResult", "GameStart"],
            events.Select(e => e.Event));
        Assert.Equal(
            $$"""{"roomId":"Korvane","data":"","draw_date":"2026-12-23","draw_time":"10:00:15","slote_id":"{{slot}}","sec":"15","commit":"{{commit}}","prev":"{{prev}}"}""",
            events[0].Json);
        Assert.Equal(
            Enumerable.Range(0, 15).Select(i => (14 - i).ToString(CultureInfo.InvariantCulture)),
            events.Skip(1).Take(15).Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("sec").GetString()));
        Assert.Equal(
            $$"""{"roomId":"Korvane","data":"","draw_date":"2026-12-23","draw_time":"10:00:15","slote_id":"{{slot}}","sec":"9","commit":"{{commit}}","prev":"{{prev}}"}""",
            events[6].Json);
        Assert.Equal(
            $$"""{"roomId":"Korvane","data":"","draw_date":"2026-12-23","draw_time":"10:00:15","slote_id":"{{slot}}","sec":"0","commit":"{{commit}}","prev":"{{prev}}"}""",
            events[16].Json);

        var result = JsonDocument.Parse(events[17].Json).RootElement;
        Assert.Equal(["roomId", "slote_id", "data", "gm_id", "result_no", "result_color", "ex", "commit", "prev", "nonce"], result.EnumerateObject().Select(m => m.Name));
        Assert.Equal((commit, prev), (result.GetProperty("commit").GetString(), result.GetProperty("prev").GetString()));
        Assert.All(result.EnumerateObject(), m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        Assert.Equal("Korvane", result.GetProperty("roomId").GetString());
        Assert.Equal(slot, result.GetProperty("slote_id").GetString());
        Assert.Equal("9", result.GetProperty("gm_id").GetString());
        Assert.Matches("^[0-9]$", result.GetProperty("result_no").GetString());
        Assert.Contains(result.GetProperty("ex").GetString(), new[] { "0", "2", "4" });

        var next = JsonDocument.Parse(events[18].Json).RootElement;
        Assert.True(long.Parse(next.GetProperty("slote_id").GetString()!, CultureInfo.InvariantCulture) > long.Parse(slot, CultureInfo.InvariantCulture));
        Assert.Equal("10:00:30", next.GetProperty("draw_time").GetString());
    }

    [Fact]
    public void Every_announcement_before_the_result_carries_the_draw_s_commitment_and_the_result_reveals_its_nonce()
    {
        var log = new LogRecorder();
        var logBeforeResult = -1;
        var watcher = new WatchingAnnouncer(_announcer, name => logBeforeResult = name == "GameResult" ? log.Entries.Count : logBeforeResult);
        using var schedule = new DrawSchedule(new DrawStore(_database), _database.CreateDrawLease(), new ResultPicker(new BonusOddsOptions()), watcher, _time, 15, log.CreateLogger<DrawSchedule>());
        schedule.Start();
        var draw = schedule.Current!;

        Advance(15);

        var stored = StoredSeal(draw.SlotId);
        var events = _announcer.Events;
        var resultAt = events.ToList().FindIndex(e => e.Event == "GameResult");
        Assert.Equal(DrawCommitment.Chained(draw.Prev!, draw.SlotId, draw.DrawDate, draw.DrawTime, stored.Result, stored.Nonce), stored.Commit);
        Assert.Equal(stored.Commit, draw.Commit);
        Assert.All(events.Take(resultAt), e =>
        {
            Assert.Equal((stored.Commit, draw.Prev), (Member(e.Json, "commit"), Member(e.Json, "prev")));
            Assert.DoesNotContain(stored.Nonce, e.Json, StringComparison.Ordinal);
        });
        Assert.All(log.Entries.Take(logBeforeResult), entry => Assert.DoesNotContain(stored.Nonce, entry.Message, StringComparison.Ordinal));

        var result = events[resultAt].Json;
        Assert.Equal(stored.Commit, Member(result, "commit"));
        Assert.Equal(stored.Nonce, Member(result, "nonce"));
        Assert.Equal(stored.Result.Number.ToString(CultureInfo.InvariantCulture), Member(result, "result_no"));
        Assert.Equal(stored.Result.Ex, Member(result, "ex"));

        // The next draw has a seal of its own, which names this one's.
        Assert.Equal("GameStart", events[^1].Event);
        Assert.NotEqual(stored.Commit, Member(events[^1].Json, "commit"));
        Assert.Equal(stored.Commit, Member(events[^1].Json, "prev"));
        Assert.Equal(schedule.Current!.Commit, Member(events[^1].Json, "commit"));
    }

    [Fact]
    public async Task A_draw_voided_at_the_next_start_reveals_the_result_it_would_have_had_with_its_nonce()
    {
        var accounts = new AccountStore(_database, _time);
        var urId = accounts.SetUser("alice", "pw", 1000, null).UrId;
        Draw interrupted;
        using (var first = NewSchedule())
        {
            first.Start();
            interrupted = first.Current!;
            Assert.Equal(BetOutcome.Success, await new BetStore(_database, _time).PlaceAsync(new BetSlip(urId, interrupted.SlotId, "1", [new BetLine(3, 100, "", "")])));
            Advance(3);
        }

        var announced = _announcer.Events[0].Json;
        _announcer.Clear();

        using var restarted = NewSchedule();
        restarted.Start();

        var stored = StoredSeal(interrupted.SlotId);
        Assert.Equal(["GameEnd", "GameVoid", "GameStart"], _announcer.Events.Select(e => e.Event));
        var reveal = JsonDocument.Parse(_announcer.Events[1].Json).RootElement;
        Assert.Equal(
            ["roomId", "slote_id", "draw_date", "draw_time", "gm_id", "result_no", "result_color", "ex", "commit", "prev", "nonce"],
            reveal.EnumerateObject().Select(m => m.Name));
        Assert.Equal(Member(announced, "commit"), reveal.GetProperty("commit").GetString());
        Assert.Equal(stored.Nonce, reveal.GetProperty("nonce").GetString());
        Assert.Equal(
            reveal.GetProperty("commit").GetString(),
            DrawCommitment.Chained(
                reveal.GetProperty("prev").GetString()!,
                reveal.GetProperty("slote_id").GetString()!,
                reveal.GetProperty("draw_date").GetString()!,
                reveal.GetProperty("draw_time").GetString()!,
                reveal.GetProperty("result_no").GetString()!,
                reveal.GetProperty("ex").GetString()!,
                reveal.GetProperty("nonce").GetString()!));
        Assert.Equal((interrupted.SlotId.ToString(CultureInfo.InvariantCulture), interrupted.DrawDate, interrupted.DrawTime), (Member(announced, "slote_id"), Member(announced, "draw_date"), Member(announced, "draw_time")));
        Assert.Equal(1000, long.Parse(accounts.FindPlayer(urId)!.point, CultureInfo.InvariantCulture));

        // The voided draw stays a link of the chain: the next draw names it.
        Assert.Equal(Member(announced, "commit"), Member(_announcer.Events[2].Json, "prev"));
    }

    /// <summary>
    /// The first draw of fresh books names 64 zeros; one opened after the draws of an older server names the last
    /// one's commitment, and an older draw left open is announced voided as it was sealed, naming nothing before it.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "GameStart" })]
    [InlineData("drawn", new[] { "GameStart" })]
    [InlineData("open", new[] { "GameEnd", "GameVoid", "GameStart" })]
    public void The_first_draw_of_a_start_names_the_commitment_of_the_draw_before_it(string? olderState, string[] announced)
    {
        const string Nonce = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";
        var older = DrawCommitment.Of(1, "2026-12-23", "09:59:00", new DrawResult(4, "red", "2"), Nonce);
        if (olderState is not null)
        {
            _database.Write((connection, transaction) => connection.Execute(
                "INSERT INTO draws (gm_id, draw_date, draw_time, opens_ms, closes_ms, ends_ms, state, result_no, result_color, ex, nonce, commitment) " +
                "VALUES ('9', '2026-12-23', '09:59:00', 0, 0, 0, @state, 4, 'red', '2', @nonce, @commit)",
                transaction,
                ("@state", olderState), ("@nonce", Nonce), ("@commit", older)));
        }

        using var schedule = NewSchedule();
        schedule.Start();

        Assert.Equal(announced, _announcer.Events.Select(e => e.Event));
        var opened = _announcer.Events[^1].Json;
        var draw = schedule.Current!;
        var stored = StoredSeal(draw.SlotId);
        Assert.Equal(olderState is null ? DrawCommitment.Genesis : older, Member(opened, "prev"));
        Assert.Equal(DrawCommitment.Chained(Member(opened, "prev")!, draw.SlotId, draw.DrawDate, draw.DrawTime, stored.Result, stored.Nonce), Member(opened, "commit"));
        Assert.All(_announcer.Events.SkipLast(1), e =>
        {
            Assert.Equal(older, Member(e.Json, "commit"));
            Assert.False(JsonDocument.Parse(e.Json).RootElement.TryGetProperty("prev", out _), e.Json);
        });
    }

    [Fact]
    public void A_draw_whose_result_cannot_be_stored_is_voided_and_reveals_its_result_after_GameEnd()
    {
        var log = new LogRecorder();
        using var schedule = new DrawSchedule(new DrawStore(_database), _database.CreateDrawLease(), new ResultPicker(new BonusOddsOptions()), _announcer, _time, 15, log.CreateLogger<DrawSchedule>());
        schedule.Start();
        var draw = schedule.Current!;
        _database.Write((connection, transaction) => connection.Execute(
            "CREATE TRIGGER refuse_results BEFORE UPDATE OF state ON draws WHEN NEW.state = 'drawn' BEGIN SELECT RAISE(ABORT, 'results refused'); END",
            transaction));

        Advance(15);

        var stored = StoredSeal(draw.SlotId);
        Assert.Equal(["Timer", "GameEnd", "GameVoid", "GameStart"], _announcer.Events.Skip(15).Select(e => e.Event));
        var reveal = _announcer.Events[17].Json;
        Assert.Equal((Text(draw.SlotId), stored.Commit, stored.Nonce), (Member(reveal, "slote_id"), Member(reveal, "commit"), Member(reveal, "nonce")));
        Assert.Equal("void", Books.Text(_database, $"SELECT state FROM draws WHERE slot_id = {draw.SlotId}"));
        Assert.Contains(log.Entries, entry => entry.Level == LogLevel.Error && entry.Message.Contains($"draw {draw.SlotId}", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, entry => (entry.Message + entry.Exception).Contains(stored.Nonce, StringComparison.Ordinal));
    }

    [Fact]
    public void The_draw_time_and_date_are_of_the_draw_in_local_time()
    {
        _time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("plus14", TimeSpan.FromHours(14), "plus14", "plus14"));
        using var schedule = NewSchedule(drawSeconds: 60);
        schedule.Start();

        var start = JsonDocument.Parse(_announcer.Events[0].Json).RootElement;
        Assert.Equal("2026-12-24", start.GetProperty("draw_date").GetString());
        Assert.Equal("00:01:00", start.GetProperty("draw_time").GetString());
    }

    [Fact]
    public void Betting_closes_when_ten_seconds_are_left()
    {
        using var schedule = NewSchedule(drawSeconds: 60);
        schedule.Start();
        var draw = schedule.Current!;

        Assert.Equal(draw.OpensAt + TimeSpan.FromSeconds(50), draw.ClosesAt);
        Assert.Equal(draw.OpensAt + TimeSpan.FromSeconds(60), draw.EndsAt);
    }

    [Fact]
    public async Task A_bet_after_the_Timer_that_says_10_is_refused_even_when_the_timer_fired_early()
    {
        var accounts = new AccountStore(_database, _time);
        var bets = new BetStore(_database, _time);
        var urId = accounts.SetUser("alice", "pw", 1000, null).UrId;
        using var schedule = NewSchedule(drawSeconds: 15, time: new EarlyTimers(_time, TimeSpan.FromMilliseconds(15)));
        schedule.Start();
        var slot = schedule.Current!.SlotId;

        // The timer of the fifth second fires 15 ms early, and the clock stays there.
        _time.Advance(TimeSpan.FromSeconds(5) - TimeSpan.FromMilliseconds(15));

        Assert.Equal("10", LastTimerSec());
        Assert.Equal(BetOutcome.Closed, await bets.PlaceAsync(new BetSlip(urId, slot, "1", [new BetLine(3, 10, "", "")])));
        Assert.Equal(1000, long.Parse(accounts.FindPlayer(urId)!.point, CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_bet_right_after_GameStart_is_taken_even_when_the_timer_fired_early()
    {
        var accounts = new AccountStore(_database, _time);
        var bets = new BetStore(_database, _time);
        var urId = accounts.SetUser("alice", "pw", 1000, null).UrId;
        using var schedule = NewSchedule(drawSeconds: 15, time: new EarlyTimers(_time, TimeSpan.FromMilliseconds(15)));
        schedule.Start();
        var first = schedule.Current!.SlotId;

        _time.Advance(TimeSpan.FromSeconds(15) - TimeSpan.FromMilliseconds(15));

        Assert.Equal("GameStart", _announcer.Events[^1].Event);
        Assert.NotEqual(first, schedule.Current!.SlotId);
        Assert.Equal(BetOutcome.Success, await bets.PlaceAsync(new BetSlip(urId, schedule.Current.SlotId, "1", [new BetLine(3, 10, "", "")])));
    }

    [Fact]
    public void A_step_that_fails_is_tried_again_a_second_later_and_the_schedule_goes_on()
    {
        var log = new LogRecorder();
        using var schedule = new DrawSchedule(new DrawStore(_database), _database.CreateDrawLease(), new ResultPicker(new BonusOddsOptions()), _announcer, _time, 15, log.CreateLogger<DrawSchedule>());
        schedule.Start();
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_database.Path};Pooling=False"))
        {
            connection.Open();
            using var rename = connection.CreateCommand();
            rename.CommandText = "ALTER TABLE draws RENAME TO draws_away";
            rename.ExecuteNonQuery();
        }

        // The close of betting at 10 s left cannot be stored, so that step fails.
        Advance(7);

        Assert.Equal("11", LastTimerSec());
        Assert.InRange(log.Count(LogLevel.Error), 2, 3);

        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_database.Path};Pooling=False"))
        {
            connection.Open();
            using var rename = connection.CreateCommand();
            rename.CommandText = "ALTER TABLE draws_away RENAME TO draws";
            rename.ExecuteNonQuery();
        }

        Advance(1);

        Assert.Equal(
            ["14", "13", "12", "11", "10", "9", "8", "7"],
            _announcer.Events.Where(e => e.Event == "Timer").Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("sec").GetString()));
    }

    [Fact]
    public void A_late_timer_catches_up_every_second_it_missed_in_order()
    {
        using var schedule = NewSchedule(drawSeconds: 20);
        schedule.Start();

        _time.Advance(TimeSpan.FromSeconds(5.5));

        Assert.Equal(
            ["19", "18", "17", "16", "15"],
            _announcer.Events.Where(e => e.Event == "Timer").Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("sec").GetString()));
    }

    [Fact]
    public async Task The_result_is_settled_into_wins_before_it_is_announced()
    {
        var accounts = new AccountStore(_database, _time);
        var bets = new BetStore(_database, _time);
        var urId = accounts.SetUser("alice", "pw", 1000, null).UrId;
        long? winAtResult = null;
        var watcher = new WatchingAnnouncer(_announcer, name =>
        {
            if (name == "GameResult")
            {
                winAtResult = bets.UnclaimedWin(urId, "9");
            }
        });
        using var schedule = new DrawSchedule(new DrawStore(_database), _database.CreateDrawLease(), new ResultPicker(new BonusOddsOptions()), watcher, _time, 15, NullLogger<DrawSchedule>.Instance);
        schedule.Start();
        var slip = new BetSlip(urId, schedule.Current!.SlotId, "1", Enumerable.Range(0, 10).Select(n => new BetLine(n, 5, "", "")).ToList());
        Assert.Equal(BetOutcome.Success, await bets.PlaceAsync(slip));

        Advance(15);

        Assert.True(winAtResult is 45 or 90 or 180, $"win {winAtResult}");
        Assert.Equal(950, long.Parse(accounts.FindPlayer(urId)!.point, CultureInfo.InvariantCulture));
        Books.AssertConsistent(_database.Path);
    }

    [Fact]
    public async Task Wins_are_stake_times_nine_times_the_bonus()
    {
        var accounts = new AccountStore(_database, _time);
        var bets = new BetStore(_database, _time);
        var urId = accounts.SetUser("alice", "pw", 100000, null).UrId;
        using var schedule = NewSchedule(drawSeconds: 15, odds: new BonusOddsOptions { DoublePercent = 0, QuadruplePercent = 100 });
        schedule.Start();
        var lines = Enumerable.Range(0, 10).Select(n => new BetLine(n, 100 + n, "", "")).ToList();
        Assert.Equal(BetOutcome.Success, await bets.PlaceAsync(new BetSlip(urId, schedule.Current!.SlotId, "1", lines)));

        Advance(15);

        var result = JsonDocument.Parse(_announcer.Events.First(e => e.Event == "GameResult").Json).RootElement;
        var number = int.Parse(result.GetProperty("result_no").GetString()!, CultureInfo.InvariantCulture);
        Assert.Equal("4", result.GetProperty("ex").GetString());
        Assert.Equal((100 + number) * 9 * 4, bets.UnclaimedWin(urId, "9"));
    }

    [Fact]
    public async Task Slot_ids_keep_increasing_across_restarts_and_unfinished_draws_are_refunded()
    {
        var accounts = new AccountStore(_database, _time);
        var bets = new BetStore(_database, _time);
        var urId = accounts.SetUser("alice", "pw", 1000, null).UrId;
        var slots = new List<long>();
        for (var run = 0; run < 3; run++)
        {
            using var schedule = NewSchedule(drawSeconds: 15);
            schedule.Start();
            slots.Add(schedule.Current!.SlotId);
            Assert.Equal(BetOutcome.Success, await bets.PlaceAsync(new BetSlip(urId, schedule.Current.SlotId, "1", [new BetLine(3, 100, "", "")])));
            Advance(3);
        }

        Assert.Equal(slots.OrderBy(s => s).Distinct(), slots);
        using (var last = NewSchedule(drawSeconds: 15))
        {
            last.Start();
            Assert.True(last.Current!.SlotId > slots[^1]);
        }

        Assert.Equal(1000, long.Parse(accounts.FindPlayer(urId)!.point, CultureInfo.InvariantCulture));
        Books.AssertConsistent(_database.Path);
    }

    [Fact]
    public void A_draw_voided_at_start_is_announced_ended_with_no_result_before_the_next_opens()
    {
        string interrupted;
        using (var first = NewSchedule(drawSeconds: 15))
        {
            first.Start();
            Advance(4);
            interrupted = _announcer.Events[0].Json;
        }

        _announcer.Clear();
        using var restarted = NewSchedule(drawSeconds: 15);
        restarted.Start();

        Assert.Equal(["GameEnd", "GameVoid", "GameStart"], _announcer.Events.Select(e => e.Event));
        Assert.Equal(interrupted.Replace("\"sec\":\"15\"", "\"sec\":\"0\"", StringComparison.Ordinal), _announcer.Events[0].Json);
    }

    [Theory]
    [InlineData(50, 50)]
    [InlineData(0, 0)]
    public async Task A_refund_that_would_pass_the_balance_limit_is_cut_to_fit_and_the_rest_noted(int room, int refunded)
    {
        var accounts = new AccountStore(_database, _time);
        var urId = accounts.SetUser("alice", "pw", 1000, null).UrId;
        using (var interrupted = NewSchedule())
        {
            interrupted.Start();
            var slip = new BetSlip(urId, interrupted.Current!.SlotId, "1", [new BetLine(3, 100, "", "")]);
            Assert.Equal(BetOutcome.Success, await new BetStore(_database, _time).PlaceAsync(slip));
        }

        // A claim while the draw was open can take the balance this close to the limit.
        _database.Write((connection, transaction) => connection.Execute(
            "UPDATE users SET point = point + $r WHERE ur_id = $u; INSERT INTO ledger (ur_id, amount, kind, at_ms) VALUES ($u, $r, 'adjust', 0)",
            transaction,
            ("$u", urId), ("$r", int.MaxValue - room - 900)));
        var log = new LogRecorder();

        using var restarted = new DrawSchedule(new DrawStore(_database), _database.CreateDrawLease(), new ResultPicker(new BonusOddsOptions()), _announcer, _time, 15, log.CreateLogger<DrawSchedule>());
        restarted.Start();

        Assert.Equal(int.MaxValue - room + refunded, long.Parse(accounts.FindPlayer(urId)!.point, CultureInfo.InvariantCulture));
        Assert.Equal(100 - refunded, Books.Number(_database.Path, "SELECT unbooked FROM ledger_notes"));
        Assert.Contains(log.Entries, entry => entry.Level == LogLevel.Warning && entry.Message.Contains($"got back {refunded} of its 100", StringComparison.Ordinal));
        Books.AssertConsistent(_database.Path);
    }

    [Fact]
    public void Bonus_odds_follow_the_settings()
    {
        using var none = NewSchedule(drawSeconds: 11, odds: new BonusOddsOptions { DoublePercent = 0, QuadruplePercent = 0 });
        none.Start();
        Advance(11 * 20);

        var results = _announcer.Events.Where(e => e.Event == "GameResult").Select(e => JsonDocument.Parse(e.Json).RootElement).ToList();
        Assert.Equal(20, results.Count);
        Assert.All(results, r => Assert.Equal("0", r.GetProperty("ex").GetString()));
    }

    [Fact]
    public void The_picker_spreads_numbers_and_bonuses_as_set()
    {
        var picker = new ResultPicker(new BonusOddsOptions { DoublePercent = 30, QuadruplePercent = 20 });
        var picks = Enumerable.Range(0, 5000).Select(_ => picker.Pick()).ToList();

        Assert.Equal(10, picks.Select(p => p.Number).Distinct().Count());
        var doubles = picks.Count(p => p.Ex == "2");
        var quadruples = picks.Count(p => p.Ex == "4");
        Assert.InRange(doubles, 1250, 1750);
        Assert.InRange(quadruples, 750, 1250);
        Assert.All(picks, p => Assert.Equal(ResultPicker.ColorOf(p.Number), p.Color));
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string? Member(string json, string name) => JsonDocument.Parse(json).RootElement.GetProperty(name).GetString();

    /// <summary>The result, nonce and commitment the books keep for a draw.</summary>
    private (DrawResult Result, string Nonce, string Commit) StoredSeal(long slotId)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command("SELECT result_no, result_color, ex, nonce, commitment FROM draws WHERE slot_id = @s", null, ("@s", slotId));
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return (new DrawResult((int)reader.GetInt64(0), reader.GetString(1), reader.GetString(2)), reader.GetString(3), reader.GetString(4));
    }

    /// <summary>The fake clock, with timers that fire a little before they are due, as real timers can.</summary>
    private sealed class EarlyTimers(FakeTimeProvider inner, TimeSpan early) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow();

        public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            new EarlyTimer(inner.CreateTimer(callback, state, Earlier(dueTime, early), period), early);

        private static TimeSpan Earlier(TimeSpan due, TimeSpan early) =>
            due == Timeout.InfiniteTimeSpan ? due : due > early ? due - early : TimeSpan.Zero;

        private sealed class EarlyTimer(ITimer timer, TimeSpan early) : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => timer.Change(Earlier(dueTime, early), period);

            public void Dispose() => timer.Dispose();

            public ValueTask DisposeAsync() => timer.DisposeAsync();
        }
    }

    private sealed class WatchingAnnouncer(RecordingAnnouncer inner, Action<string> before) : WireAnnouncer
    {
        protected override void Send(string eventName, JsonElement payload)
        {
            before(eventName);
            inner.Keep(eventName, payload);
        }
    }
}
