using System.Text.Json;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Korvane.Server.Tests;

/// <summary>Two instances' schedules on one PostgreSQL database: one runs the draws, the other takes over when it dies.</summary>
public sealed class DrawLeaseTests : IDisposable
{
    private readonly FakeTimeProvider _time = new(TestServer.Start);
    private readonly string _connectionString = PostgresCluster.Shared.CreateDatabase();
    private readonly List<IDisposable> _owned = [];

    public DrawLeaseTests() => _time.SetLocalTimeZone(TimeZoneInfo.Utc);

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }
    }

    private (DrawSchedule Schedule, RecordingAnnouncer Announcer, PostgresDatabase Database) Instance()
    {
        var database = PostgresDatabase.Open(_connectionString);
        var announcer = new RecordingAnnouncer();
        var schedule = new DrawSchedule(
            new DrawStore(database), database.CreateDrawLease(), new ResultPicker(new BonusOddsOptions()), announcer, _time, 15, NullLogger<DrawSchedule>.Instance);
        _owned.Add(database);
        _owned.Add(schedule);
        return (schedule, announcer, database);
    }

    private void Advance(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public void Only_the_lease_holder_announces_draws()
    {
        var first = Instance();
        var second = Instance();
        first.Schedule.Start();
        second.Schedule.Start();

        Advance(15);

        Assert.Equal(["GameStart", .. Enumerable.Repeat("Timer", 15), "GameEnd", "GameResult", "GameStart"], first.Announcer.Events.Select(e => e.Event));
        Assert.Empty(second.Announcer.Events);
        Assert.Null(second.Schedule.Current);
    }

    [Fact]
    public async Task When_the_leader_dies_another_instance_takes_over_and_refunds_the_draw_left_open()
    {
        var leader = Instance();
        var follower = Instance();
        leader.Schedule.Start();
        follower.Schedule.Start();
        var accounts = new AccountStore(follower.Database, _time);
        var alice = accounts.SetUser("alice", "alice-pw", 1000, blocked: null).UrId;
        var interrupted = leader.Schedule.Current!.SlotId;

        // A bet taken by the other instance goes on the leader's draw.
        Assert.Equal(BetOutcome.Success, await new BetStore(follower.Database, _time).PlaceAsync(
            new BetSlip(alice, interrupted, "b1", [new BetLine(3, 200, "2026-12-23", "10:00:01")])));
        Advance(3);
        var before = leader.Announcer.Events.Count + follower.Announcer.Events.Count;

        await EndLeaseSessionAsync();
        Advance(1);
        Advance(15);

        var after = leader.Announcer.Events.Concat(follower.Announcer.Events).Skip(before).ToList();
        // The voided draw is shown with the result it would have had, then the next one opens.
        Assert.Equal(["GameEnd", "GameVoid", "GameStart", .. Enumerable.Repeat("Timer", 15), "GameEnd", "GameResult", "GameStart"], after.Select(e => e.Event));
        Assert.Equal(interrupted, Slot(after[0].Json));
        Assert.Equal(interrupted, Slot(after[1].Json));
        Assert.Equal("0", JsonDocument.Parse(after[0].Json).RootElement.GetProperty("sec").GetString());
        Assert.All(after.Skip(2).Take(18), e => Assert.True(Slot(e.Json) > interrupted));
        Assert.Equal(1, Books.Number(follower.Database, $"SELECT COUNT(*) FROM draws WHERE slot_id = {interrupted} AND state = 'void'"));
        Assert.Equal(1000, Books.Number(follower.Database, $"SELECT point FROM users WHERE ur_id = {alice}"));
        Books.AssertConsistent(follower.Database);
    }

    private static long Slot(string json) => long.Parse(JsonDocument.Parse(json).RootElement.GetProperty("slote_id").GetString()!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Ends the leader's lease session on the server, as a crash of its process would, and waits until its lock is gone.</summary>
    private async Task EndLeaseSessionAsync()
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_connectionString) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        await using (var terminate = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_locks WHERE locktype = 'advisory' AND granted AND database = (SELECT oid FROM pg_database WHERE datname = current_database())", connection))
        {
            Assert.Equal(true, await terminate.ExecuteScalarAsync());
        }

        await using var held = new NpgsqlCommand("SELECT COUNT(*) FROM pg_locks WHERE locktype = 'advisory'", connection);
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while ((long)(await held.ExecuteScalarAsync(patience.Token))! > 0)
        {
            await Task.Delay(20, patience.Token);
        }
    }
}
