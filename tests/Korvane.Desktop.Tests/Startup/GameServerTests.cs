/*
 * Checks how the app reaches a game server: probing a TCP port, taking a server named in the
 * options, and running an embedded one from start to stop. The first three tests need only
 * loopback ports and a temporary folder. The last starts a real embedded server, bets over its web
 * service through the two private helpers, stops it, then reads the outcome from its database
 * file. Sign-in yields the session cookie that each later post must carry.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Korvane.Desktop.Startup;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvane.Desktop.Tests.Startup;

public class GameServerTests
{
    [Fact]
    public async Task AListeningPortAnswers()
    {
        // Port 0 lets the system pick a free port, so the number is known only after Start, from
        // LocalEndpoint. Nothing accepts the connection or replies, so an open port alone must
        // count as an answer.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();

        var answers = await GameServer.AnswersAsync(new ServerEndpoint("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port), CancellationToken.None);

        Assert.True(answers);
    }

    [Fact]
    public async Task AClosedPortDoesNotAnswer()
    {
        var answers = await GameServer.AnswersAsync(new ServerEndpoint("127.0.0.1", LocalServerTools.FreePort()), CancellationToken.None);

        Assert.False(answers);
    }

    [Fact]
    public async Task AChosenServerIsUsedAsGivenAndNothingStartsHere()
    {
        // Nothing listens on this port, so the test also shows that an unreachable chosen server
        // is kept rather than replaced by an embedded one.
        var options = new StartupOptions(new ServerEndpoint("127.0.0.1", LocalServerTools.FreePort()), null, null);
        using var dir = new TempDirectory();

        await using var server = await GameServer.ConnectAsync(options, dir.Path, NullLoggerFactory.Instance);

        Assert.Null(server.Embedded);
        Assert.Equal(options.Server, server.Endpoint);
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "server")));
    }

    [Fact]
    public async Task Quitting_stops_the_embedded_server_as_for_maintenance_voiding_the_open_draw_and_giving_its_stakes_back()
    {
        using var dir = new TempDirectory();
        var books = Path.Combine(dir.Path, GameServer.EmbeddedFolderName, "korvane.db");
        var server = await GameServer.StartEmbeddedAsync(new ServerEndpoint("127.0.0.1", LocalServerTools.FreePort()), LocalServerTools.FreePort(), dir.Path, NullLoggerFactory.Instance);
        // Declared outside the try because the checks after the server's end look up this same
        // draw.
        long slot;
        try
        {
            // The demo player bets on the draw that opened with the server, as the app would, then the app quits.
            using var http = PinnedHttp.Create(server.Embedded!.Certificate, new Uri(server.Embedded.WebBaseAddress, "WebServiceModule/"));
            var session = await SignInAsync(http, "demo", "demo1234");
            var urId = JsonDocument.Parse(await PostAsync(http, session, "getUserByUserid/", ("userid", "demo"))).RootElement.GetProperty("ur_id").GetString();
            // The bet must name a draw that is still open, so the newest open one is read straight
            // from the database.
            slot = Books.Number(books, "SELECT MAX(slot_id) FROM draws WHERE state = 'open'");
            // With two dollar signs, single braces are plain JSON and only double braces insert
            // values. The line break is taken out before posting, and the brackets added there
            // make it a list of one bet.
            var line = $$"""
                {"barcode":"quit-1","ur_id":"{{urId}}","gm_id":"9","slote_id":"{{slot.ToString(CultureInfo.InvariantCulture)}}","pred_game":"3","point":"100",
                "date":"2027-01-03","time":"10:00:01","draw_date":"2027-01-03","draw_time":"10:01:00"}
                """;
            var bet = await PostAsync(http, session, "playGameNows", ("playData", "[" + line.ReplaceLineEndings("") + "]"));
            Assert.Equal("success", JsonDocument.Parse(bet).RootElement.GetProperty("code").GetString());
            // The stake of 100 is taken at once, leaving 9900; the refund checked at the end
            // brings the balance back to 10000.
            Assert.Equal(9900, Books.Number(books, "SELECT point FROM users WHERE userid = 'demo'"));
        }
        finally
        {
            // Runs even when a check above fails, so the server does not outlive the test, and it
            // ends before the temporary folder is disposed.
            await server.DisposeAsync();
        }

        // The books, read once the server is gone: the draw voided, the stake refunded, no draw left open.
        Assert.Equal("void", Books.Text(books, $"SELECT state FROM draws WHERE slot_id = {slot}"));
        Assert.Equal(0, Books.Number(books, "SELECT COUNT(*) FROM draws WHERE state = 'open'"));
        Assert.Equal(100, Books.Number(books, $"SELECT SUM(amount) FROM ledger WHERE kind = 'refund' AND ref_id = {slot}"));
        Assert.Equal(10000, Books.Number(books, "SELECT point FROM users WHERE userid = 'demo'"));
        Books.AssertConsistent(books);
    }

    private static async Task<string> SignInAsync(HttpClient http, string userid, string password)
    {
        using var reply = await http.PostAsync("authenticateUser/", new FormUrlEncodedContent([new("userid", userid), new("password", password), new("device_id", "quit-test")]));
        // Keeps only the name=value pair before the first semicolon, which is the part a Cookie
        // header sends back. A reply without exactly one session cookie throws here, so a failed
        // sign-in needs no status check.
        return reply.Headers.GetValues("Set-Cookie").Select(cookie => cookie.Split(';')[0]).Single(cookie => cookie.StartsWith("korvane_session=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the body whatever the HTTP status, so callers judge success by its content.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, string cookie, string endpoint, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint)
        {
            Content = new FormUrlEncodedContent(fields.Select(field => new KeyValuePair<string, string>(field.Name, field.Value))),
        };
        request.Headers.Add("Cookie", cookie);
        using var reply = await http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }
}
