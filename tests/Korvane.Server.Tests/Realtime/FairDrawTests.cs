using System.Globalization;
using System.Text.Json;
using Korvane.Server.Game;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Backplane;
using Korvane.Server.Tests.Support;

namespace Korvane.Server.Tests.Realtime;

/// <summary>A whole draw as a player and an onlooker see it: the wire, the web service's replies and the server's log.</summary>
public sealed class FairDrawTests : IAsyncLifetime
{
    private readonly LogRecorder _log = new();
    private TestServer _server = null!;
    private GameClients _clients = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(loggers: _log);
        _clients = await GameClients.StartAsync(new Uri($"https://127.0.0.1:{_server.Host.SocketAddress.Port}/"), _server.Host.CertificatePath);
    }

    public async Task DisposeAsync()
    {
        await _clients.DisposeAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_nonce_of_a_draw_is_nowhere_before_its_result_and_then_in_GameResult_and_getResults()
    {
        var alice = (await _server.AddPlayerAsync("alice", 10000)).UrId;
        await _clients.ConnectAsync("game");
        await Steps.JoinAsync(_server, _clients, "game", "Korvane");
        var draw = _server.CurrentDraw;
        var slot = draw.SlotId.ToString(CultureInfo.InvariantCulture);

        // Everything a player can ask for while the draw runs, every second of it.
        var replies = new List<string>();
        for (var second = 1; second < 60; second++)
        {
            replies.Add((await _server.PostAsync("playGameNows", ("playData", TestServer.PlayData(TestServer.Line(alice, draw.SlotId, "3", "10"))))).Body);
            replies.Add((await _server.PostAsync("getResults/", ("gm_id", "9"), ("record", "10"))).Body);
            replies.Add((await _server.PostAsync("checkWin/", ("ur_id", alice), ("gm_id", "9"), ("slote_id", slot))).Body);
            replies.Add((await _server.PostAsync("getUserByUserid/", ("userid", "alice"))).Body);
            _server.AdvanceSeconds(1);
        }

        var timers = await Steps.EventsAsync(_clients, "game", 59);
        var nonce = Books.Text(_server.Host.Database, $"SELECT nonce FROM draws WHERE slot_id = {slot}");
        var commit = Books.Text(_server.Host.Database, $"SELECT commitment FROM draws WHERE slot_id = {slot}");
        Assert.All(timers, timer =>
        {
            Assert.Equal("Timer", timer.Event);
            Assert.Equal(commit, JsonDocument.Parse(timer.Args).RootElement[0].GetProperty("commit").GetString());
        });
        var logBefore = _log.Entries;
        Assert.Matches("^[0-9a-f]{64}$", nonce);
        Assert.DoesNotContain(replies, reply => reply.Contains(nonce, StringComparison.Ordinal));
        Assert.DoesNotContain(timers, timer => timer.Args.Contains(nonce, StringComparison.Ordinal));
        Assert.DoesNotContain(logBefore, entry => entry.Message.Contains(nonce, StringComparison.Ordinal) || entry.Exception?.ToString().Contains(nonce, StringComparison.Ordinal) == true);

        _server.AdvanceSeconds(1);

        // The Timer of 0 s and GameEnd still carry the commitment alone; then the result opens the seal.
        var closing = await Steps.EventsAsync(_clients, "game", 2);
        Assert.Equal(["Timer", "GameEnd"], closing.Select(e => e.Event));
        Assert.All(closing, e =>
        {
            Assert.Equal(commit, JsonDocument.Parse(e.Args).RootElement[0].GetProperty("commit").GetString());
            Assert.DoesNotContain(nonce, e.Args, StringComparison.Ordinal);
        });
        var result = JsonDocument.Parse(await _clients.NextEventAsync("game", "GameResult")).RootElement[0];
        Assert.Equal(commit, result.GetProperty("commit").GetString());
        Assert.Equal(nonce, result.GetProperty("nonce").GetString());

        // The history record holds all a player's own tool needs to check the draw; no bonus is "0" in the commitment.
        var record = (await _server.PostAsync("getResults/", ("gm_id", "9"), ("record", "10"))).Json[0];
        Assert.Equal(slot, record.GetProperty("slote_id").GetString());
        Assert.Equal((commit, nonce), (record.GetProperty("commit").GetString(), record.GetProperty("nonce").GetString()));
        Assert.Equal(result.GetProperty("result_no").GetString(), record.GetProperty("result_no").GetString());
        var ex = record.GetProperty("ex").GetString();
        Assert.Equal(
            commit,
            DrawCommitment.Chained(record.GetProperty("prev").GetString()!, slot, record.GetProperty("draw_date").GetString()!, record.GetProperty("draw_time").GetString()!, record.GetProperty("result_no").GetString()!, ex == "" ? "0" : ex!, nonce));
        Assert.Equal((draw.DrawDate, draw.DrawTime), (record.GetProperty("draw_date").GetString(), record.GetProperty("draw_time").GetString()));
    }

    [Fact]
    public async Task A_draw_made_before_commitments_is_listed_with_empty_commit_and_nonce_and_no_prev()
    {
        _server.AdvanceSeconds(60);
        _server.Host.Database.Write((connection, transaction) => connection.Execute(
            "INSERT INTO draws (gm_id, draw_date, draw_time, opens_ms, closes_ms, ends_ms, state, result_no, result_color, ex) " +
            "VALUES ('9', '2026-12-22', '09:00:00', 0, 0, 0, 'drawn', 4, 'red', '2')",
            transaction));

        var records = (await _server.PostAsync("getResults/", ("gm_id", "9"), ("record", "10"))).Json.EnumerateArray().ToList();

        Assert.Equal(2, records.Count);
        Assert.Equal(("4", "", ""), (records[0].GetProperty("result_no").GetString(), records[0].GetProperty("commit").GetString(), records[0].GetProperty("nonce").GetString()));
        Assert.False(records[0].TryGetProperty("prev", out _));
        Assert.Matches("^[0-9a-f]{64}$", records[1].GetProperty("nonce").GetString());
        Assert.Equal(DrawCommitment.Genesis, records[1].GetProperty("prev").GetString());
    }
}
