using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Server.Tests;

/// <summary>The SQLite writer commits the writes waiting for it in one transaction; each keeps its own outcome there.</summary>
public sealed class SqliteBatchTests
{
    [Theory]
    [InlineData("refused bet")]
    [InlineData("write that throws after it changed a balance")]
    public async Task A_failing_write_in_a_batch_changes_nothing_and_the_others_commit(string middle)
    {
        using var dir = new TempDirectory();
        var path = SqliteDatabase.PathIn(dir.Path);
        var time = new FakeTimeProvider(TestServer.Start);
        using (var database = SqliteDatabase.Open(path))
        {
            var accounts = new AccountStore(database, time);
            var players = Enumerable.Range(0, 3).Select(i => accounts.SetUser($"p{i}", "pw", 100, blocked: null).UrId).ToList();
            var draw = new DrawStore(database).Open(
                TestServer.Start, TestServer.Start.AddSeconds(50), TestServer.Start.AddSeconds(60), TestServer.Start.AddSeconds(60), new DrawResult(0, "red", "0"), DrawCommitment.NewNonce());
            var bets = new BetStore(database, time);

            // The writer waits in the first write while the others queue up behind it: they go in one transaction.
            using var release = new ManualResetEventSlim();
            var holder = database.WriteAsync((_, _) => release.Wait(TimeSpan.FromSeconds(30)));
            var first = bets.PlaceAsync(Slip(players[0], draw.SlotId, 60));
            Task failing = middle == "refused bet"
                ? bets.PlaceAsync(Slip(players[1], draw.SlotId, 101))
                : database.WriteAsync<int>((connection, transaction) =>
                {
                    connection.Execute("UPDATE users SET point = point - 50 WHERE ur_id = @u", transaction, ("@u", players[1]));
                    throw new InvalidOperationException("fails after its change");
                });
            var last = bets.PlaceAsync(Slip(players[2], draw.SlotId, 40));
            release.Set();

            Assert.True(await holder);
            Assert.Equal(BetOutcome.Success, await first);
            if (failing is Task<BetOutcome> refused)
            {
                Assert.Equal(BetOutcome.Insufficient, await refused);
            }
            else
            {
                await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
            }

            Assert.Equal(BetOutcome.Success, await last);
        }

        // Read back from the file once the server's connections are closed.
        Assert.Equal(
            [40, 100, 60],
            Enumerable.Range(0, 3).Select(i => Books.Number(path, $"SELECT point FROM users WHERE userid = 'p{i}'")));
        Assert.Equal(2, Books.Number(path, "SELECT COUNT(*) FROM slips"));
        Books.AssertConsistent(path);
    }

    private static BetSlip Slip(long urId, long slotId, int points) => new(urId, slotId, "123456789", [new BetLine(1, points, "2026-12-23", "10:00:01")]);
}
