/*
 * Runs the server as a separate process, plays a short round through its web and socket
 * interfaces, then scrapes the metrics address and compares the samples with what was done. The
 * order matters, because the expected counts are exactly the sign-ins, bets and claim made before
 * the scrape. ScrapeUntilAsync polls until a condition holds, Sample picks values out of the text,
 * and MetricsLine finds the address the server printed. The second test checks that without the
 * option there is neither such a line nor a /metrics page on the web port.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Server.Tests.Realtime;

namespace Korvane.Server.Tests;

/// <summary>The Prometheus scrape endpoint of a real server process, read as Prometheus reads it, after a player's round.</summary>
public sealed partial class MetricsEndpointTests
{
    [Fact]
    public async Task A_scrape_counts_a_players_round_beside_the_runtime_and_kestrel_meters()
    {
        using var dir = new TempDirectory();
        var database = Path.Combine(dir.Path, "korvane.db");
        // The account is added by a command run that ends before the server starts on the same
        // data directory.
        Assert.Equal(0, (await ServerProcess.RunAsync("alice-pw", "user", "add", "--data-dir", dir.Path, "--userid", "alice", "--points", "1000")).ExitCode);
        using var server = await ServerProcess.StartAsync("--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0", "--draw-seconds", "20", "--metrics-port", "0");
        // The metrics port is chosen by the system, so its address is known only from the server's
        // output.
        var metrics = new Uri(MetricsLine().Match(server.Output).Groups[1].Value);
        using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), server.WebServiceAddress);
        // The metrics address is plain HTTP, so this client needs no pinned certificate.
        using var scraper = new HttpClient();
        await using var clients = await GameClients.StartAsync(server.SocketAddress, Path.Combine(dir.Path, "cert.pem"));
        // One client for each transport, so that both ways of delivering an announcement are
        // counted.
        foreach (var (name, transport) in new[] { ("player", "websocket"), ("poller", "polling") })
        {
            await clients.ConnectAsync(name, transport);
            await clients.EmitAsync(name, "joinRoom", new { roomId = "Korvane", message = "this is test message" });
        }

        // A failed and a good sign-in, a bet taken and one refused on the first draw, then its result and a claim.
        Assert.Equal("not_match", (await WebReply.PostAsync(http, "authenticateUser/", ("userid", "alice"), ("password", "wrong"), ("device_id", "d"))).Code);
        var session = await WebReply.SignInAsync(http, "alice", "alice-pw");
        // The database file is read directly for the player's id and the open slot, which the
        // slips below need.
        var urId = Books.Number(database, "SELECT ur_id FROM users WHERE userid = 'alice'").ToString(CultureInfo.InvariantCulture);
        var slot = Books.Number(database, "SELECT MAX(slot_id) FROM draws WHERE state = 'open'");
        // With 1000 points, a stake of 100 is accepted and one of 5000 is refused as insufficient.
        foreach (var (number, points, code) in new[] { ("0", "100", "success"), ("1", "5000", "insufficient") })
        {
            var slip = TestServer.PlayData(TestServer.Line(urId, slot, number, points, barcode: number));
            Assert.Equal(code, (await WebReply.PostAsAsync(http, session, "playGameNows", ("playData", slip))).Code);
        }

        // Both clients must have the result before the claim, since the bet's draw is settled by
        // then.
        await clients.NextEventAsync("player", "GameResult");
        await clients.NextEventAsync("poller", "GameResult");
        Assert.Equal("success", (await WebReply.PostAsAsync(http, session, "drawClaimAll/", ("gm_id", "9"), ("ur_id", urId))).Code);

        // A flush is counted once the write that carried it returns, which may be a moment after the client read it.
        var text = await ScrapeUntilAsync(scraper, metrics, scraped => Sample(scraped, "korvane_announcements_flush_duration_seconds_count", "event=\"GameResult\"") >= 2);

        Assert.Equal("127.0.0.1", metrics.Host);
        Assert.Equal(2, Sample(text, "korvane_players_connected"));
        // Each settled draw was opened before and one more is still running, so the difference is
        // 1 however many draws have passed.
        Assert.Equal(1, Sample(text, "korvane_draws_total", "outcome=\"opened\"") - Sample(text, "korvane_draws_total", "outcome=\"settled\""));
        // A draw lasts 20 seconds and its result has been seen, so about one Timer event a second
        // gives at least 19.
        Assert.True(Sample(text, "korvane_announcements_total", "event=\"Timer\"") >= 19);
        Assert.Equal(1, Sample(text, "korvane_bets_total", "outcome=\"success\""));
        Assert.Equal(100, Sample(text, "korvane_bets_stakes_total", "outcome=\"success\""));
        Assert.Equal(1, Sample(text, "korvane_bets_total", "outcome=\"insufficient\""));
        // Refused stakes are summed too, under their own outcome, so the 5000 appears although
        // nothing was charged.
        Assert.Equal(5000, Sample(text, "korvane_bets_stakes_total", "outcome=\"insufficient\""));
        Assert.Equal(1, Sample(text, "korvane_claims_total", "outcome=\"success\""));
        Assert.Equal(1, Sample(text, "korvane_sign_ins_total", "outcome=\"success\""));
        Assert.Equal(1, Sample(text, "korvane_sign_ins_total", "outcome=\"not_match\""));
        // The refused bet is a served request as well, so it counts beside the accepted one.
        Assert.Equal(2, Sample(text, "korvane_web_request_duration_seconds_count", "endpoint=\"playGameNows\""));
        Assert.True(Sample(text, "korvane_books_transaction_duration_seconds_count") >= 4);

        // Times are in seconds, so their buckets start at a tenth of a millisecond (the defaults start at 5 s).
        foreach (var histogram in new[] { "korvane_web_request_duration_seconds", "korvane_books_transaction_duration_seconds" })
        {
            Assert.Contains(text.Split('\n'), line => line.StartsWith(histogram + "_bucket{", StringComparison.Ordinal) && line.Contains("le=\"0.0001\"", StringComparison.Ordinal));
        }

        // One GameResult flushed to each of the two players, the websocket's and the poller's, within the buckets.
        const string Flushes = "korvane_announcements_flush_duration_seconds";
        Assert.Equal(2, Sample(text, Flushes + "_count", "event=\"GameResult\""));
        // Prometheus buckets are cumulative, so a count of 2 at le="10" means both flushes took
        // ten seconds or less.
        Assert.Equal(2, Sample(text, Flushes + "_bucket", "event=\"GameResult\"", "le=\"10\""));
        // Two flushes of at most 10 seconds each cannot sum to more than 20, and double.Epsilon as
        // the lower bound rules out a sum of zero.
        Assert.InRange(Sample(text, Flushes + "_sum", "event=\"GameResult\""), double.Epsilon, 20);
        Assert.True(Sample(text, Flushes + "_count", "event=\"Timer\"") >= 2);
        Assert.True(Sample(text, "dotnet_gc_heap_total_allocated_bytes_total") > 0);
        Assert.True(Sample(text, "kestrel_active_connections") >= 1);
    }

    [Fact]
    public async Task Without_a_metrics_port_there_is_no_metrics_endpoint()
    {
        using var dir = new TempDirectory();
        using var server = await ServerProcess.StartAsync("--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");
        using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), new Uri(server.WebServiceAddress, "/"));

        Assert.DoesNotMatch(MetricsLine(), server.Output);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("/metrics")).StatusCode);
    }

    /// <summary>Scrapes <paramref name="metrics"/> until what it answers satisfies <paramref name="enough"/>, for a few seconds at most.</summary>
    internal static async Task<string> ScrapeUntilAsync(HttpClient scraper, Uri metrics, Func<string, bool> enough)
    {
        var deadline = new Deadline(Deadline.Generous, TimeProvider.System);
        while (true)
        {
            var text = await scraper.GetStringAsync(metrics);
            // At the deadline the last text is returned instead of throwing, so the caller's own
            // assertions show which value fell short.
            if (enough(text) || deadline.Left() == TimeSpan.Zero)
            {
                return text;
            }

            await Task.Delay(100);
        }
    }

    /// <summary>The sum of the samples of <paramref name="name"/> that carry every one of <paramref name="labels"/>; 0 for none.</summary>
    internal static double Sample(string text, string name, params string[] labels) =>
        text.Split('\n')
            .Where(line => line.StartsWith(name + "{", StringComparison.Ordinal) || line.StartsWith(name + " ", StringComparison.Ordinal))
            .Where(line => labels.All(label => line.Contains(label, StringComparison.Ordinal)))
            .Sum(line => double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));

    /// <summary>
    /// The first group captures the whole address, which the test turns into a Uri.
    /// </summary>
    [GeneratedRegex(@"Metrics at (http://\S+/metrics)")]
    internal static partial Regex MetricsLine();
}
