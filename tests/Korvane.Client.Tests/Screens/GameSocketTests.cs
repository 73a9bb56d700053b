using Korvane.Client.Platform;
using Korvane.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens;

/// <summary>The login screen's channel against a fake Socket.IO client.</summary>
public sealed class GameSocketTests : IDisposable
{
    private const string AppRoomJoin = """{"roomId":"QUILLMORAND01","message":"this is test message"}""";

    private readonly ScreenHost _app = new();

    public GameSocketTests() => _app.Start("Login");

    public void Dispose() => _app.Dispose();

    private FakeSocketClient Client => _app.Sockets.Last;

    [Fact]
    public void Before_the_first_frame_it_registers_every_handler_in_order_then_connects_to_the_channel_port()
    {
        Assert.Single(_app.Sockets.Clients);
        Assert.Equal(new Uri("https://localhost:3002/"), Client.Endpoint);
        Assert.Equal(
            [
                "on connect", "on disconnect", "on connect_error", "on error", "on testData", "on joinRoom", "on GameStart",
                "on Timer", "on GameEnd", "on GameResult", "on NewLogin", "on chatSend", "on updateTournament", "on GameVoid", "on ServerNotice",
                "connect",
            ],
            Client.Calls);
    }

    [Fact]
    public void Every_connection_knocks_and_joins_the_app_room_only()
    {
        Client.Raise("connect");
        Client.Raise("disconnect", "\"transport close\"");
        Client.Raise("connect");

        Assert.Equal(
            [("KnockKnock", null), ("joinRoom", AppRoomJoin), ("KnockKnock", null), ("joinRoom", AppRoomJoin)],
            Client.Emits);
        Assert.Equal(2, SocketLog().Count(m => m == "LOCAL: Hey, we are connected!"));
    }

    [Theory]
    [InlineData("ab\"c", """{"roomId":"QUILLMORAND01","message":"{\"code\":\"ab\\\"c\",\"message\":\"device-A1\",\"extaData\":null}"}""")]
    [InlineData("Zoë ✓", """{"roomId":"QUILLMORAND01","message":"{\"code\":\"Zoë ✓\",\"message\":\"device-A1\",\"extaData\":null}"}""")]
    public void The_login_notice_carries_the_user_and_device_as_escaped_json_text(string user, string payload)
    {
        _app.Host.Get<LoginManager>("Login").sendEmit(user);

        Assert.Equal(("NewLogin", payload), Client.Emits.Single());
        Assert.Equal(user, ReadNotice(payload).code);
    }

    [Fact]
    public void The_layouts_join_announces_the_app_room_under_the_games_name()
    {
        _app.Host.Get<LoginManager>("Login").joinGameRoom();

        Assert.Equal(("joinRoom", """{"roomId":"QUILLMORAND01","message":"QUILLMORAND01 JOIN ROOM"}"""), Client.Emits.Single());
    }

    [Theory]
    [InlineData("connect_error", new string[0], "[SIO] connect_error: (no payload)")]
    [InlineData("connect_error", new[] { "{\"message\":\"xhr poll error\"}" }, "[SIO] connect_error: {\"message\":\"xhr poll error\"}")]
    [InlineData("error", new[] { "\"bad thing\"" }, "[SIO] error: bad thing")]
    [InlineData("error", new[] { "42", "\"second\"" }, "[SIO] error: 42")]
    public void Errors_are_logged_with_their_payload_as_text(string eventName, string[] arguments, string line)
    {
        Client.Raise(eventName, arguments);

        Assert.Contains(_app.Logs.Entries, l => l.Level == LogLevel.Error && l.Message == line);
    }

    [Theory]
    [InlineData(new string[0], "(no payload)")]
    [InlineData(new[] { "\"plain text\"" }, "plain text")]
    [InlineData(new[] { "{\"code\":1}" }, "{\"code\":1}")]
    [InlineData(new[] { "[1,2]" }, "[1,2]")]
    [InlineData(new[] { "null" }, "null")]
    [InlineData(new[] { "not json" }, "not json")]
    public void SafePayloadToString_gives_the_first_argument_as_text(string[] arguments, string text)
    {
        Assert.Equal(text, GameSocket.SafePayloadToString(new SocketEvent("error", arguments)));
    }

    [Fact]
    public void SafePayloadToString_of_nothing_is_no_payload()
    {
        Assert.Equal("(no payload)", GameSocket.SafePayloadToString(null));
    }

    [Fact]
    public void On_the_login_screen_disconnects_announcements_and_login_notices_change_nothing()
    {
        _app.SignIn();
        Client.Raise("connect");
        var emits = Client.Emits.Count;

        Client.Raise("disconnect", "\"io server disconnect\"");
        Client.Raise("GameStart", """{"roomId":"Korvane","sec":"30"}""");
        Client.Raise("Timer", """{"roomId":"Korvane","sec":"9","slote_id":"5","draw_date":"2026-12-23","draw_time":"09:00"}""");
        Client.Raise("GameEnd", """{"roomId":"korvane"}""");
        Client.Raise("GameResult", """{"roomId":"Korvane","result_no":"7","ex":"2"}""");
        Client.Raise("NewLogin", """{"roomId":"QUILLMORAND01","message":"{\"code\":\"player7\",\"message\":\"device-B\",\"extaData\":null}"}""");
        Client.Raise("chatSend");
        Client.Raise("updateTournament");
        Client.Raise("testData");
        Client.Raise("GameStart");
        _app.Host.StepFrame();

        Assert.Equal("Login", _app.Host.ActiveScreenName);
        Assert.Equal(emits, Client.Emits.Count);
        Assert.Equal(ScreenHost.UserId, _app.Storage.getUsers().userid);
        Assert.Contains("Timer: " + """{"roomId":"Korvane","sec":"9","slote_id":"5","draw_date":"2026-12-23","draw_time":"09:00"}""", SocketLog());
    }

    [Fact]
    public void A_countdown_is_logged_once_a_draw_and_its_repeats_only_at_trace_level()
    {
        static string Timer(int slot, int sec) =>
            $$"""{"roomId":"Korvane","data":"","draw_date":"2026-12-23","draw_time":"10:0{{slot}}:00","slote_id":"{{slot}}","sec":"{{sec}}"}""";

        foreach (var slot in new[] { 5, 6 })
        {
            Client.Raise("GameStart", Timer(slot, 60));
            for (var sec = 59; sec >= 0; sec--)
            {
                Client.Raise("Timer", Timer(slot, sec));
            }

            Client.Raise("GameEnd", Timer(slot, 0));
            Client.Raise("GameResult", $$"""{"roomId":"Korvane","slote_id":"{{slot}}","result_no":"7","ex":"2"}""");
        }

        // After another announcement the same countdown is new, and so is one with a member more or another member changed.
        Client.Raise("Timer", Timer(6, 0));
        Client.Raise("Timer", Timer(6, 0).Replace("}", ",\"extra\":\"1\"}", StringComparison.Ordinal));
        Client.Raise("Timer", Timer(6, 0).Replace("\"data\":\"\"", "\"data\":\"x\"", StringComparison.Ordinal));

        var logged = _app.Logs.Entries.Where(l => l.Category == typeof(GameSocket).FullName && l.Level > LogLevel.Trace).Select(l => l.Message).ToList();
        Assert.Equal(
            [
                "GameStart: " + Timer(5, 60), "Timer: " + Timer(5, 59), "GameEnd: " + Timer(5, 0),
                "GameResult: " + """{"roomId":"Korvane","slote_id":"5","result_no":"7","ex":"2"}""",
                "GameStart: " + Timer(6, 60), "Timer: " + Timer(6, 59), "GameEnd: " + Timer(6, 0),
                "GameResult: " + """{"roomId":"Korvane","slote_id":"6","result_no":"7","ex":"2"}""",
                "Timer: " + Timer(6, 0),
                "Timer: " + Timer(6, 0).Replace("}", ",\"extra\":\"1\"}", StringComparison.Ordinal),
                "Timer: " + Timer(6, 0).Replace("\"data\":\"\"", "\"data\":\"x\"", StringComparison.Ordinal),
            ],
            logged);
        Assert.Equal(2 * 59, _app.Logs.Entries.Count(l => l.Level == LogLevel.Trace && l.Message.StartsWith("Timer: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Timer")]
    [InlineData("GameStart")]
    [InlineData("GameEnd")]
    [InlineData("GameResult")]
    [InlineData("NewLogin")]
    [InlineData("joinRoom")]
    [InlineData("testData")]
    [InlineData("error")]
    [InlineData("connect_error")]
    public void A_long_payload_is_logged_cut_at_a_kilobyte_with_its_whole_length(string eventName)
    {
        var payload = new string('x', 100_000);

        Client.Raise(eventName, "\"" + payload + "\"");

        var line = Assert.Single(SocketLog(), l => l.Contains("xxx", StringComparison.Ordinal));
        Assert.InRange(line.Length, LogPayload.MaxLength, LogPayload.MaxLength + 64);
        Assert.Matches(@"… \(10000[02] characters in all\)$", line);
    }

    [Fact]
    public void A_join_from_the_server_is_logged_with_its_text()
    {
        Client.Raise("joinRoom", "\"someone joined\"");

        Assert.Contains("New Join Come Here" + "someone joined", SocketLog());
    }

    [Fact]
    public void The_connection_ends_with_the_screen()
    {
        _app.Host.Get<LoginManager>("Login").Screens.Load("Dashboard");
        _app.Host.StepFrame();

        Assert.True(Client.IsDisposed);
    }

    private static Response ReadNotice(string payload)
    {
        Assert.True(RecordJson.TryRead<RoomData>(payload, out var room));
        Assert.True(RecordJson.TryRead<Response>(room.message, out var notice));
        return notice;
    }

    private List<string> SocketLog() =>
        [.. _app.Logs.Entries.Where(l => l.Category == typeof(GameSocket).FullName).Select(l => l.Message)];
}
