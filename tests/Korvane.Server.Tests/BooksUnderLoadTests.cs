using System.Globalization;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests;

/// <summary>
/// The books after a load of the kind bench/bets puts on them: many clients at once, each bet a slip of its own, many
/// bets per player and number (some past the limit), through a draw's close and result, then a draw cut short by a
/// restart and voided.
/// </summary>
public sealed class BooksUnderLoadTests
{
    private const int Players = 32;
    private const int BetsPerPlayer = 100;

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Books_stay_exact_through_a_close_a_result_and_a_void_under_load(Engine engine)
    {
        using var dir = new TempDirectory();
        string? database;
        long successes = 0;
        await using (var server = await StartAsync(dataDir: dir.Path, engine: engine))
        {
            database = server.Options.Database;
            var players = new List<TestPlayer>();
            for (var i = 0; i < Players; i++)
            {
                players.Add(await server.AddPlayerAsync($"load{i}", 2_000_000));
            }

            // The first draw closes and is drawn while the bets on it still come in, once every number has stakes (each
            // player's first ten bets go on the ten numbers; waiting for them, not for a time, holds on a busy machine);
            // the second is under way when the server stops.
            var drawn = server.CurrentDraw.SlotId;
            var answered = new Answered();
            var load = LoadAsync(server, players, drawn, "d", answered);
            while (Volatile.Read(ref answered.Count) < Players * 10 && !load.IsCompleted)
            {
                await Task.Delay(10);
            }

            server.AdvanceSeconds(60);
            successes += await load;
            Assert.NotEqual(drawn, server.CurrentDraw.SlotId);
            successes += await LoadAsync(server, players, server.CurrentDraw.SlotId, "v", new Answered());
        }

        await using var restarted = await StartAsync(dataDir: dir.Path, configure: options => options.Database = database);
        var books = restarted.Host.Database;
        Assert.Equal(successes, Books.Number(books, "SELECT COUNT(*) FROM slips"));
        Assert.Equal(0, Books.Number(books, "SELECT COUNT(*) FROM slips s JOIN draws d ON d.slot_id = s.slot_id WHERE s.at_ms >= d.closes_ms"));
        Assert.Equal(1, Books.Number(books, "SELECT COUNT(DISTINCT slot_id) FROM wins"));
        Assert.Equal(1, Books.Number(books, "SELECT COUNT(DISTINCT ref_id) FROM ledger WHERE kind = 'refund'"));

        // Balances against their ledgers, slips against their lines, the totals the limit reads against the lines;
        // then every win against the stakes on its draw's number (x 9 x the bonus) and every refund against its stakes.
        Books.AssertConsistent(books);
        var audit = new BooksAuditor(books).Audit();
        Assert.True(audit.Holds, string.Join(Environment.NewLine, audit.Problems));
    }

    /// <summary>Each player's bets from a client of its own, all at once; the number of slips the server took.</summary>
    private static async Task<long> LoadAsync(TestServer server, IReadOnlyList<TestPlayer> players, long slot, string phase, Answered answered)
    {
        var taken = await Task.WhenAll(players.Select(player => Task.Run(async () =>
        {
            long successes = 0;
            for (var i = 0; i < BetsPerPlayer; i++)
            {
                // About 5000 a number in all, the limit: the later ones are refused now and then.
                var number = (i % 10).ToString(CultureInfo.InvariantCulture);
                var points = (100 * (1 + (i % 9))).ToString(CultureInfo.InvariantCulture);
                var id = $"{phase}-{player.Name}-{i}";
                var reply = await server.PostAsAsync(
                    player.Session, "playGameNows", ("playData", PlayData(Line(player.UrId, slot, number, points, barcode: id))), ("slip_id", id));
                Assert.Contains(reply.Code, new[] { "success", "limit", "closed" });
                successes += reply.Code == "success" ? 1 : 0;
                Interlocked.Increment(ref answered.Count);
            }

            return successes;
        })));
        return taken.Sum();
    }

    /// <summary>How many bets the server has answered so far, across the players' clients.</summary>
    private sealed class Answered
    {
        public int Count;
    }
}
