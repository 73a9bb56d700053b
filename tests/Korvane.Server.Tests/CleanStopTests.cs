/*
 * Runs the server as a separate process and checks how it ends when told to terminate, and how it
 * writes its log as JSON. The main test adds a user, joins a socket client to the game, counts
 * down on the draw's timer events to a chosen second and only then stops the process. What the
 * client heard and what the database holds are checked after the exit, so both must outlive the
 * server. A second start on the same arguments then shows that the stop left no open draw behind.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Korvane.Server.Tests.Realtime;

namespace Korvane.Server.Tests;

/// <summary>A real server process stopped with SIGTERM, as a service manager stops it, with a player at the table.</summary>
public sealed class CleanStopTests
{
    /// <summary>
    /// The string ends with an option that still needs its value: the test splits it at the spaces
    /// and adds the draw's length as the next argument. Port 0 lets the system pick a free port, so
    /// the addresses are read from the started process.
    /// </summary>
    private const string ServerArguments = "--web-port 0 --socket-port 0 --draw-seconds";

    public static TheoryData<string, int, int, string, string> Stops() => new()
    {
        // when, draw seconds, stop at this many seconds left (or fewer), the draw becomes, what players hear after the notice
        { "bets are open: the draw is voided and refunded", 40, 35, "void", "GameVoid" },
        { "bets have closed: the draw runs on to its result", 14, 9, "drawn", "GameResult" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public async Task Sigterm_tells_the_players_ends_the_open_draw_by_the_rules_and_exits_0(string when, int drawSeconds, int stopAt, string state, string lastEvent)
    {
        // The text only labels the case in the test run; the discard counts as a use of the
        // parameter.
        _ = when;
        using var dir = new TempDirectory();
        var database = Path.Combine(dir.Path, "korvane.db");
        Assert.Equal(0, (await ServerProcess.RunAsync("alice-pw", "user", "add", "--data-dir", dir.Path, "--userid", "alice", "--points", "1000")).ExitCode);
        string[] arguments = ["--data-dir", dir.Path, .. ServerArguments.Split(' '), drawSeconds.ToString(CultureInfo.InvariantCulture)];
        using var server = await ServerProcess.StartAsync(arguments);
        using var http = PinnedHttp.Create(ServerProcess.Certificate(dir.Path), server.WebServiceAddress);
        await using var clients = await GameClients.StartAsync(server.SocketAddress, Path.Combine(dir.Path, "cert.pem"));
        await clients.ConnectAsync("player");
        await clients.EmitAsync("player", "joinRoom", new { roomId = "Korvane", message = "this is test message" });

        // The first draw, which opened as the server started, with the player's stake on it while bets are open.
        var timer = await clients.NextEventAsync("player", "Timer");
        var slot = JsonDocument.Parse(timer).RootElement[0].GetProperty("slote_id").GetString()!;
        // Only the voided case carries a stake, since it has to show a refund. The drawn case
        // places no bet, so its balance must end at 1000 as well.
        if (state == "void")
        {
            var session = await WebReply.SignInAsync(http, "alice", "alice-pw");
            var line = TestServer.Line(Books.Number(database, "SELECT ur_id FROM users WHERE userid = 'alice'").ToString(CultureInfo.InvariantCulture), long.Parse(slot, CultureInfo.InvariantCulture), "3", "100");
            Assert.Equal("success", (await WebReply.PostAsAsync(http, session, "playGameNows", ("playData", TestServer.PlayData(line)))).Code);
        }

        // Timer events are taken one by one until the wanted second or a later one has come, so a
        // skipped second does no harm: with 35 asked for, 36 reads on and 34 stops.
        while (SecondsLeft(timer) > stopAt)
        {
            timer = await clients.NextEventAsync("player", "Timer");
        }

        var stopping = Stopwatch.StartNew();
        // The wait is ten seconds longer than the limit checked below, so a stop that is a little
        // late can still return its exit code and be reported with the time it took.
        var exit = await server.TerminateAsync(KorvaneServerHost.DrawPatience + TimeSpan.FromSeconds(15));
        stopping.Stop();

        Assert.True(exit == 0, server.Output);
        Assert.True(stopping.Elapsed < KorvaneServerHost.DrawPatience + TimeSpan.FromSeconds(5), $"The stop took {stopping.Elapsed}");
        var notice = JsonDocument.Parse(await clients.NextEventAsync("player", "ServerNotice")).RootElement[0];
        Assert.Equal("The game is closing for maintenance.", notice.GetProperty("message").GetString());
        Assert.Equal("Korvane", notice.GetProperty("roomId").GetString());
        // The slot was kept from the first timer event, so this proves that the closing event
        // belongs to the same draw and not to one opened during the stop.
        Assert.Equal(slot, JsonDocument.Parse(await clients.NextEventAsync("player", lastEvent)).RootElement[0].GetProperty("slote_id").GetString());
        Assert.Equal(state, Books.Text(database, $"SELECT state FROM draws WHERE slot_id = {slot}"));
        Assert.Equal(0, Books.Number(database, "SELECT COUNT(*) FROM draws WHERE state = 'open'"));
        // In the voided case the 100 staked has come back: 1000 - 100 + 100.
        Assert.Equal(1000, Books.Number(database, "SELECT point FROM users WHERE userid = 'alice'"));
        Books.AssertConsistent(database);

        // The next start voids nothing and opens the next draw.
        using var restarted = await ServerProcess.StartAsync(arguments);
        // The restart would log this line if it had found an open draw to void, so its absence
        // shows that the stop itself had finished the draw.
        Assert.DoesNotContain("unfinished draw(s) of an earlier run were voided", restarted.Output, StringComparison.Ordinal);
        Assert.True(Books.Number(database, "SELECT MAX(slot_id) FROM draws WHERE state = 'open'") > long.Parse(slot, CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task The_json_log_setting_writes_one_json_object_a_line()
    {
        using var dir = new TempDirectory();
        var environment = new Dictionary<string, string> { ["Korvane__LogFormat"] = "json" };
        using var server = await ServerProcess.StartAsync(environment, null, "--data-dir", dir.Path, "--web-port", "0", "--socket-port", "0");

        Assert.Equal(0, await server.TerminateAsync(TimeSpan.FromSeconds(30)));
        // Blank lines are dropped before parsing; a line of plain text among the rest would make
        // the parser throw and fail the test.
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.All(lines, line => Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(line).RootElement.ValueKind));
        Assert.Contains(lines, line => JsonDocument.Parse(line).RootElement.GetProperty("Message").GetString()!.StartsWith("Web service at https://", StringComparison.Ordinal));
        Assert.Contains(lines, line => JsonDocument.Parse(line).RootElement.GetProperty("Message").GetString() == "Stopped for maintenance");
    }

    /// <summary>
    /// Event arguments arrive as a JSON array whose first element holds the seconds as a string:
    /// [{"sec":"35"}] gives 35.
    /// </summary>
    private static int SecondsLeft(string timerArgs) =>
        int.Parse(JsonDocument.Parse(timerArgs).RootElement[0].GetProperty("sec").GetString()!, CultureInfo.InvariantCulture);
}
