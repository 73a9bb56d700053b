using System.Globalization;
using System.Text.Json;
using Korvane.Server.Tests.Realtime;
using Korvane.Server.Tests.Support;

namespace Korvane.Server.Tests.Backplane;

/// <summary>Two real server processes on one PostgreSQL and one redis-server, played through their web services.</summary>
public sealed class ServerProcessPairTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Bets_on_one_instance_and_claims_on_the_other_pay_every_win_once_and_lose_no_point()
    {
        using var pair = await ServerPair.StartAsync(drawSeconds: 14, players: 4);
        var load = new PlayLoad(pair.Books);
        using var stop = new CancellationTokenSource();

        // Half the players bet on the leader and claim on the follower, the other half the other way round.
        HttpClient BetsOn(int player) => player % 2 == 0 ? pair.LeaderHttp : pair.FollowerHttp;
        HttpClient ClaimsOn(int player) => player % 2 == 0 ? pair.FollowerHttp : pair.LeaderHttp;
        var workers = pair.Players.SelectMany((player, i) => new[]
        {
            load.BetAsync(BetsOn(i), player, stop.Token),
            load.BetAsync(BetsOn(i), player, stop.Token),
            load.ClaimAsync(ClaimsOn(i), player, stop.Token),
        }).ToList();

        // Until every player has claimed a win and bets go on the next draw beside those claims.
        using (var patience = new CancellationTokenSource(Patience))
        {
            while (Books.Number(pair.Books, "SELECT COUNT(DISTINCT ur_id) FROM claims") < pair.Players.Count
                || load.Acknowledged.Select(slip => slip.SlotId).DefaultIfEmpty().Max() <= Books.Number(pair.Books, "SELECT MIN(slot_id) FROM draws WHERE state = 'drawn'"))
            {
                await Task.Delay(50, patience.Token);
            }
        }

        await stop.CancelAsync();
        await Task.WhenAll(workers);
        Assert.Empty(load.Unexpected);

        // The last claims and the balances, read while no draw was settled.
        var balances = new long[pair.Players.Count];
        long settled;
        do
        {
            settled = LastDrawn(pair);
            for (var i = 0; i < pair.Players.Count; i++)
            {
                var claim = await WebReply.PostAsAsync(ClaimsOn(i), pair.Players[i].Session, "drawClaimAll/", ("gm_id", "9"), ("ur_id", pair.Players[i].UrId));
                Assert.Equal("success", claim.Code);
                balances[i] = await ServerPair.BalanceAsync(BetsOn(i), pair.Players[i]);
            }
        }
        while (settled != LastDrawn(pair));

        // Each player has what they started with, less every acknowledged stake, plus each win of a drawn draw once.
        var results = Results(pair);
        var expected = pair.Players.Select(player => ServerPair.StartingPoints + load.Acknowledged.Where(slip => slip.UrId == long.Parse(player.UrId, CultureInfo.InvariantCulture)).Sum(slip => slip.Lines.Sum(line =>
            -line.Points + (results.TryGetValue(slip.SlotId, out var result) && result.Number == line.Number ? line.Points * 9L * result.Factor : 0))));
        Assert.Equal(expected, balances);
        Assert.Equal(load.Acknowledged.Count, Books.Number(pair.Books, "SELECT COUNT(*) FROM slips"));
        Assert.Equal(load.Acknowledged.Count, Books.Number(pair.Books, $"SELECT COUNT(*) FROM slips WHERE barcode IN ({Barcodes(load)})"));
        Assert.Equal(1, Books.Number(pair.Books, "SELECT COUNT(*) FROM draws WHERE state <> 'drawn'"));
        Assert.Equal(1, Books.Number(pair.Books, "SELECT COUNT(*) FROM draws WHERE state = 'open' AND slot_id = (SELECT MAX(slot_id) FROM draws)"));
        Books.AssertConsistent(pair.Books);
    }

    [Fact]
    public async Task When_the_leader_is_killed_mid_draw_the_other_instance_takes_over_voids_that_draw_and_refunds_its_stakes()
    {
        using var pair = await ServerPair.StartAsync(drawSeconds: 20, players: 3);
        await using var clients = await GameClients.StartAsync(pair.Follower.SocketAddress, pair.FollowerCertificatePath);
        await clients.ConnectAsync("far");
        await clients.EmitAsync("far", "joinRoom", new { roomId = "Korvane", message = "this is test message" });

        // The leader's announcements reach the follower's client through Redis.
        var events = new List<(string Event, string Args)>();
        await EventsUntilAsync(clients, events, received => received.Event == "Timer");

        var load = new PlayLoad(pair.Books);
        using var stop = new CancellationTokenSource();
        var workers = pair.Players.SelectMany(player => new[]
        {
            load.BetAsync(pair.LeaderHttp, player, stop.Token),
            load.BetAsync(pair.FollowerHttp, player, stop.Token),
        }).ToList();
        var interrupted = 0L;
        using (var patience = new CancellationTokenSource(Patience))
        {
            while (!load.Acknowledged.Any(slip => slip.SlotId == interrupted))
            {
                await Task.Delay(20, patience.Token);
                interrupted = Books.Number(pair.Books, "SELECT COALESCE(MAX(slot_id), 0) FROM draws WHERE state = 'open'");
            }
        }

        // kill -9 while bets go to both instances.
        pair.Leader.Kill();
        await EventsUntilAsync(clients, events, received => received.Event == "Timer" && Slot(received.Args) > interrupted);
        using (var patience = new CancellationTokenSource(Patience))
        {
            while (!load.Acknowledged.Any(slip => slip.SlotId > interrupted))
            {
                await Task.Delay(20, patience.Token);
            }
        }

        await stop.CancelAsync();
        await Task.WhenAll(workers);
        Assert.Empty(load.Unexpected);
        Assert.Contains("Took the draw lease", pair.Follower.Output, StringComparison.Ordinal);

        // Nothing announced twice, draws in order, and the follower's first draw opened with its GameStart.
        Assert.Equal(events.Count, events.Distinct().Count());
        var slots = events.Select(received => Slot(received.Args)).ToList();
        Assert.Equal(slots.Order(), slots);
        Assert.Equal("GameStart", events.First(received => Slot(received.Args) > interrupted).Event);

        // Clients heard the interrupted draw end, as any draw ends, with no result.
        var ofInterrupted = events.Where(received => Slot(received.Args) == interrupted).ToList();
        Assert.Equal(["GameEnd", "GameVoid"], ofInterrupted.Select(received => received.Event).SkipWhile(name => name != "GameEnd"));
        Assert.DoesNotContain(ofInterrupted, received => received.Event == "GameResult");

        // The follower shows the void draw's result with its nonce, sealed by the commitment the leader announced.
        var reveal = JsonDocument.Parse(events.Single(received => received.Event == "GameVoid").Args).RootElement[0];
        Assert.Equal(interrupted, long.Parse(reveal.GetProperty("slote_id").GetString()!, CultureInfo.InvariantCulture));
        Assert.Equal(Books.Text(pair.Books, $"SELECT nonce FROM draws WHERE slot_id = {interrupted}"), reveal.GetProperty("nonce").GetString());
        Assert.Equal(Commit(events.First(received => Slot(received.Args) == interrupted).Args), reveal.GetProperty("commit").GetString());

        // The interrupted draw is void, the follower's is open, and every stake of the void draw came back.
        Assert.Equal("void", Books.Text(pair.Books, $"SELECT state FROM draws WHERE slot_id = {interrupted}"));
        Assert.Equal(1, Books.Number(pair.Books, "SELECT COUNT(*) FROM draws WHERE state = 'void'"));
        Assert.Equal(1, Books.Number(pair.Books, $"SELECT COUNT(*) FROM draws WHERE state = 'open' AND slot_id > {interrupted}"));
        Assert.Equal(load.Acknowledged.Count, Books.Number(pair.Books, $"SELECT COUNT(*) FROM slips WHERE barcode IN ({Barcodes(load)})"));
        foreach (var player in pair.Players)
        {
            // Bets the killed leader committed without answering count too: they were refunded like the rest.
            var kept = Books.Number(pair.Books, $"SELECT COALESCE(SUM(b.point), 0) FROM bets b JOIN draws d ON d.slot_id = b.slot_id WHERE b.ur_id = {player.UrId} AND d.state <> 'void'");
            Assert.Equal(ServerPair.StartingPoints - kept, await ServerPair.BalanceAsync(pair.FollowerHttp, player));
        }

        Books.AssertConsistent(pair.Books);
    }

    [Fact]
    public async Task The_follower_scrapes_the_lag_of_the_leaders_announcements_through_Redis_and_their_flush_to_its_players()
    {
        using var pair = await ServerPair.StartAsync(14, 0, "--metrics-port", "0");
        var metrics = new Uri(MetricsEndpointTests.MetricsLine().Match(pair.Follower.Output).Groups[1].Value);
        await using var clients = await GameClients.StartAsync(pair.Follower.SocketAddress, pair.FollowerCertificatePath);
        await clients.ConnectAsync("far");
        await clients.EmitAsync("far", "joinRoom", new { roomId = "Korvane", message = "this is test message" });
        await clients.NextEventAsync("far", "Timer");
        await clients.NextEventAsync("far", "Timer");
        using var scraper = new HttpClient();

        var text = await MetricsEndpointTests.ScrapeUntilAsync(
            scraper, metrics, scraped => MetricsEndpointTests.Sample(scraped, "korvane_announcements_flush_duration_seconds_count", "event=\"Timer\"") >= 2);

        // Every announcement came from the leader through Redis, stamped at its publish; none was the follower's own.
        var received = MetricsEndpointTests.Sample(text, "korvane_backplane_lag_seconds_count");
        Assert.True(received >= 2, text);
        Assert.Equal(received, MetricsEndpointTests.Sample(text, "korvane_backplane_lag_seconds_bucket", "le=\"+Inf\""));
        Assert.Equal(0, MetricsEndpointTests.Sample(text, "korvane_draws_total"));
        Assert.InRange(MetricsEndpointTests.Sample(text, "korvane_backplane_lag_seconds_sum"), 0, received * 10);

        // What Redis brought, the follower handed to its room and timed to its player's flush.
        Assert.True(MetricsEndpointTests.Sample(text, "korvane_announcements_flush_duration_seconds_count", "event=\"Timer\"") >= 2);
        Assert.Equal(0, MetricsEndpointTests.Sample(text, "korvane_announcements_total"));
    }

    private static async Task EventsUntilAsync(GameClients clients, List<(string Event, string Args)> events, Func<(string Event, string Args), bool> last)
    {
        while (true)
        {
            var received = await clients.NextEventAsync("far");
            events.Add(received);
            if (last(received))
            {
                return;
            }
        }
    }

    private static long Slot(string args) =>
        long.Parse(JsonDocument.Parse(args).RootElement[0].GetProperty("slote_id").GetString()!, CultureInfo.InvariantCulture);

    private static string? Commit(string args) => JsonDocument.Parse(args).RootElement[0].GetProperty("commit").GetString();

    private static long LastDrawn(ServerPair pair) => Books.Number(pair.Books, "SELECT COALESCE(MAX(slot_id), 0) FROM draws WHERE state = 'drawn'");

    private static Dictionary<long, (int Number, int Factor)> Results(ServerPair pair)
    {
        using var connection = pair.Books.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT slot_id, result_no, ex FROM draws WHERE state = 'drawn'";
        using var reader = command.ExecuteReader();
        var results = new Dictionary<long, (int Number, int Factor)>();
        while (reader.Read())
        {
            results[reader.GetInt64(0)] = ((int)reader.GetInt64(1), reader.GetString(2) switch { "2" => 2, "4" => 4, _ => 1 });
        }

        return results;
    }

    private static string Barcodes(PlayLoad load) => string.Join(',', load.Acknowledged.Select(slip => $"'{slip.Barcode}'"));
}
