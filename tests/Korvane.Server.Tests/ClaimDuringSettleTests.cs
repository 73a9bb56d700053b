/*
 * Holds a claim open inside the database while a second draw is settled, then checks that the
 * claim paid the first win only. The order carries the test: bets on both draws, the first result,
 * the stalled claim, the second result, and only then the claim's outcome.
 */
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Korvane.Server.Tests;

/// <summary>A claim taken by one instance while the leader stores a result that pays the same player, on PostgreSQL.</summary>
public sealed class ClaimDuringSettleTests
{
    [Fact]
    public async Task A_win_stored_while_a_claim_is_under_way_is_left_whole_for_the_next_claim()
    {
        var time = new FakeTimeProvider(TestServer.Start);
        var connectionString = PostgresCluster.Shared.CreateDatabase();
        using var database = PostgresDatabase.Open(connectionString);
        var alice = new AccountStore(database, time).SetUser("alice", "alice-pw", 10000, blocked: null).UrId;
        var draws = new DrawStore(database);
        var bets = new BetStore(database, time);
        var now = time.GetUtcNow();
        var first = draws.Open(now, now.AddSeconds(50), now.AddSeconds(60), now.AddSeconds(60), new DrawResult(3, "red", "0"), DrawCommitment.NewNonce());
        var second = draws.Open(now, now.AddSeconds(50), now.AddSeconds(60), now.AddSeconds(60), new DrawResult(5, "red", "0"), DrawCommitment.NewNonce());
        foreach (var draw in new[] { first, second })
        {
            // Ten points on every number cost 100 a draw and win 10 * 9 = 90 whichever number is
            // drawn.
            var lines = Enumerable.Range(0, 10).Select(number => new BetLine(number, 10, "2026-12-23", "10:00:01")).ToList();
            Assert.Equal(BetOutcome.Success, await bets.PlaceAsync(new BetSlip(alice, draw.SlotId, "b" + draw.SlotId, lines)));
        }

        Assert.NotNull(draws.Settle(first.SlotId));

        // The claim's own row stalls in a trigger, so the second result is stored in the midst of the claim.
        await using var admin = new NpgsqlConnection(connectionString);
        await admin.OpenAsync();
        // The trigger is created after the bets and the first result, and it sleeps for one second
        // before a row goes into claims.
        await using (var stall = new NpgsqlCommand(
            """
            CREATE FUNCTION stall() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN PERFORM pg_sleep(1); RETURN NEW; END $$;
            CREATE TRIGGER stall BEFORE INSERT ON claims FOR EACH ROW EXECUTE FUNCTION stall();
            """,
            admin))
        {
            await stall.ExecuteNonQueryAsync();
        }

        // Runs on the thread pool, so the test can go on to settle the second draw even if the
        // call blocks.
        var claim = Task.Run(() => bets.ClaimAllAsync(alice, GameRules.GameId));
        // Waits until a session of this database is seen inside pg_sleep, which shows that the
        // claim has reached its insert. The filter on the database name keeps out sessions of
        // other databases on the cluster.
        await using (var sleeping = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event = 'PgSleep'", admin))
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while ((long)(await sleeping.ExecuteScalarAsync(patience.Token))! == 0)
            {
                await Task.Delay(10, patience.Token);
            }
        }

        Assert.NotNull(draws.Settle(second.SlotId));
        Assert.Equal(ClaimOutcome.Success, await claim);

        // The first win is paid; the second waits for the next claim.
        Assert.Equal(10000 - 200 + 90, Books.Number(database, $"SELECT point FROM users WHERE ur_id = {alice}"));
        // Had the claim marked the second win as claimed without paying it, this would be 0 and
        // those 90 points lost.
        Assert.Equal(90, bets.UnclaimedWin(alice, GameRules.GameId));
        Books.AssertConsistent(database);
    }
}
