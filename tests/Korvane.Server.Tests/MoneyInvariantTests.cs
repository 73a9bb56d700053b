/*
 * Hammers a server with parallel bets and claims and checks that no points appear or vanish. Each
 * test runs once per storage engine, tallies in concurrent dictionaries what the server said it
 * accepted, and afterwards compares each balance with that tally. Books.AssertConsistent then
 * checks the stored books themselves. Every parallel bet gets its own slip number from Slip, so
 * that no two submissions count as copies of one another.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Korvane.Server.Tests.Support;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests;

public sealed class MoneyInvariantTests
{
    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Concurrent_bets_never_overdraw_and_balances_equal_what_was_accepted(Engine engine)
    {
        await using var server = await TestServer.StartAsync(engine: engine);
        var users = new List<TestPlayer>();
        for (var i = 0; i < 4; i++)
        {
            users.Add(await server.AddPlayerAsync($"p{i}", 1000));
        }

        var slot = server.CurrentDraw.SlotId;
        var accepted = new ConcurrentDictionary<string, int>();
        var codes = new ConcurrentBag<string>();

        // 50 submissions of 70 per user against 1000 each: most must be refused, none may overdraw.
        await Parallel.ForEachAsync(
            Enumerable.Range(0, 200),
            new ParallelOptions { MaxDegreeOfParallelism = 32 },
            async (i, _) =>
            {
                // The remainder deals the 200 submissions out evenly, 50 to each of the four
                // users.
                var user = users[i % users.Count];
                var number = (i % 10).ToString(CultureInfo.InvariantCulture);
                // Both lines share a barcode and so form one slip of 40 + 30 = 70 points.
                var reply = await server.PostAsAsync(user.Session, "playGameNows", ("playData", PlayData(Line(user.UrId, slot, number, "40", barcode: Slip(i)), Line(user.UrId, slot, "0", "30", barcode: Slip(i)))));
                codes.Add(reply.Code);
                if (reply.Code == "success")
                {
                    // Counted only on success, so the tally is what the replies claim was charged,
                    // independent of the stored balance.
                    accepted.AddOrUpdate(user.Name, 70, (_, sum) => sum + 70);
                }
            });

        Assert.Contains("insufficient", codes);
        // Any other code, such as a storage error under contention, fails the test.
        Assert.All(codes, code => Assert.Contains(code, new[] { "success", "insufficient", "limit" }));
        foreach (var user in users)
        {
            var balance = server.Balance(user.Name);
            // 1000 is 14 × 70 + 20. A balance of 70 or more would mean a slip was refused that
            // could be paid; a negative one would be an overdraft.
            Assert.InRange(balance, 0, 69);
            Assert.Equal(1000 - accepted.GetValueOrDefault(user.Name), balance);
        }

        Books.AssertConsistent(server.Host.Database);
    }

    [Theory]
    [MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Concurrent_claims_credit_each_win_exactly_once_beside_concurrent_bets(Engine engine)
    {
        await using var server = await TestServer.StartAsync(engine: engine);
        var users = new List<TestPlayer>();
        for (var i = 0; i < 4; i++)
        {
            users.Add(await server.AddPlayerAsync($"p{i}", 10000));
        }

        var first = server.CurrentDraw.SlotId;
        foreach (var user in users)
        {
            // Staking 100 on each of the ten numbers costs 1000 and guarantees a winning stake
            // whichever number is drawn.
            var lines = Enumerable.Range(0, 10).Select(n => Line(user.UrId, first, n.ToString(CultureInfo.InvariantCulture), "100")).ToArray();
            Assert.Equal("success", (await server.PostAsAsync(user.Session, "playGameNows", ("playData", PlayData(lines)))).Code);
        }

        // Moves the clock past the first draw, so its wins can be claimed and a second draw is
        // open for the parallel bets.
        server.AdvanceSeconds(60);
        // The wins are read before the race starts, because the claims will empty them.
        var wins = users.ToDictionary(u => u.Name, u => long.Parse(server.Host.Bets.UnclaimedWin(long.Parse(u.UrId, CultureInfo.InvariantCulture), "9").ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        Assert.All(wins.Values, win => Assert.True(win >= 900));
        var second = server.CurrentDraw.SlotId;
        var betTotals = new ConcurrentDictionary<string, int>();

        await Parallel.ForEachAsync(
            Enumerable.Range(0, 160),
            new ParallelOptions { MaxDegreeOfParallelism = 32 },
            async (i, _) =>
            {
                // Dividing by 2 first gives each neighbouring pair to one user: 0 claims and 1
                // bets for the first, 2 and 3 for the second. Each user thus gets 20 claims racing
                // 20 bets.
                var user = users[i / 2 % users.Count];
                if (i % 2 == 0)
                {
                    // Repeated claims must answer success too, even when an earlier one has
                    // already taken the win.
                    Assert.Equal("success", (await server.PostAsAsync(user.Session, "drawClaimAll/", ("gm_id", "9"), ("ur_id", user.UrId))).Code);
                }
                else
                {
                    var reply = await server.PostAsAsync(user.Session, "playGameNows", ("playData", PlayData(Line(user.UrId, second, "5", "100", barcode: Slip(i)))));
                    if (reply.Code == "success")
                    {
                        betTotals.AddOrUpdate(user.Name, 100, (_, sum) => sum + 100);
                    }
                }
            });

        foreach (var user in users)
        {
            // Start, less the first stakes, plus the win once, less the accepted later bets. The
            // name is in the tuple so that a failure tells which user is off.
            Assert.Equal((user.Name, 10000 - 1000 + wins[user.Name] - betTotals.GetValueOrDefault(user.Name)), (user.Name, server.Balance(user.Name)));
            Assert.Equal("0", (await server.PostAsAsync(user.Session, "checkWin/", ("ur_id", user.UrId), ("gm_id", "9"))).Code);
        }

        // 80 claim requests must leave just four rows, one for each user.
        Assert.Equal(users.Count, Books.Number(server.Host.Database, "SELECT COUNT(*) FROM claims"));
        Books.AssertConsistent(server.Host.Database);
    }

    // Each submission its own slip, as a client's are (their stake times differ): a copy of a slip is booked once.
    private static string Slip(int i) => "1" + i.ToString("D8", CultureInfo.InvariantCulture);
}
