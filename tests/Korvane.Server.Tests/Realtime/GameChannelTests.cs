using Microsoft.Extensions.Logging;

namespace Korvane.Server.Tests.Realtime;

/// <summary>The game's real-time events, through the official socket.io-client over TLS.</summary>
public sealed class GameChannelTests : IAsyncLifetime
{
    private const string AppRoom = "QUILLMORAND01";

    /// <summary>The notice of alice signing in on phone-a, as the client writes it.</summary>
    private const string AliceOnPhoneA = """[{"roomId":"QUILLMORAND01","message":"{\"code\":\"alice\",\"message\":\"phone-a\",\"extaData\":null}"}]""";

    private readonly LogRecorder _log = new();
    private TestServer _server = null!;
    private GameClients _clients = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(loggers: _log);
        _server.AddUser("alice", 100, password: "alice-pw");
        var url = new Uri($"https://127.0.0.1:{_server.Host.SocketAddress.Port}/");
        _clients = await GameClients.StartAsync(url, _server.Host.CertificatePath);
    }

    public async Task DisposeAsync()
    {
        await _clients.DisposeAsync();
        await _server.DisposeAsync();
    }

    public static TheoryData<string> Transports => ["websocket", "polling"];

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Draw_announcements_reach_the_game_room_with_their_exact_payload(string transport)
    {
        await _clients.ConnectAsync("game", transport, await SignInAsync("alice", "phone-a"));
        await _clients.ConnectAsync("lobby", transport);

        // Both join the app's room as the client does; the server keeps no such room.
        await _clients.EmitAsync("game", "joinRoom", new { roomId = AppRoom, message = "this is test message" });
        await JoinAsync("game", "Korvane");
        await _clients.EmitAsync("lobby", "joinRoom", new { roomId = AppRoom, message = "this is test message" });
        await SettledAsync("lobby");
        var draw = _server.CurrentDraw;

        _server.AdvanceSeconds(1);

        var (name, args) = await _clients.NextEventAsync("game");
        Assert.Equal("Timer", name);
        Assert.Equal(
            $$"""[{"roomId":"Korvane","data":"","draw_date":"{{draw.DrawDate}}","draw_time":"{{draw.DrawTime}}","slote_id":"{{draw.SlotId}}","sec":"59","commit":"{{draw.Commit}}","prev":"{{draw.Prev}}"}]""",
            args);

        // The lobby connection is not in the game room: the first thing it hears is the later login notice.
        await _clients.EmitAsync("game", "NewLogin", Notice("alice", "phone-a"));
        Assert.Equal("NewLogin", (await _clients.NextEventAsync("lobby")).Event);
    }

    [Fact]
    public async Task A_full_draw_goes_out_in_order_and_the_next_one_starts()
    {
        await _clients.ConnectAsync("game");
        await JoinAsync("game", "Korvane");

        _server.AdvanceSeconds(60);

        var events = new List<string>();
        for (var i = 0; i < 63; i++)
        {
            events.Add((await _clients.NextEventAsync("game")).Event);
        }

        Assert.Equal(["Timer", .. Enumerable.Repeat("Timer", 59), "GameEnd", "GameResult", "GameStart"], events);
    }

    [Fact]
    public async Task Leaving_the_game_room_stops_the_announcements()
    {
        await _clients.ConnectAsync("game");
        await _clients.ConnectAsync("other", session: await SignInAsync("alice", "phone-a"));
        await JoinAsync("game", "Korvane");
        await _clients.EmitAsync("game", "leaveRoom", new { roomId = "Korvane", message = "join 7 up 7 Down game" });
        await WaitUntilAsync(() => _server.Host.SocketServer.Of("/").Sockets.All(socket => !socket.Rooms.Contains("Korvane")));

        _server.AdvanceSeconds(1);
        await _clients.EmitAsync("other", "NewLogin", Notice("alice", "phone-a"));

        Assert.Equal("NewLogin", (await _clients.NextEventAsync("game")).Event);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task NewLogin_from_the_device_holding_the_login_reaches_every_other_client_unchanged(string transport)
    {
        await _clients.ConnectAsync("phone-b", transport);
        await _clients.ConnectAsync("phone-a", transport, await SignInAsync("alice", "phone-a"));
        await _clients.ConnectAsync("tablet", transport);
        var notice = Notice("alice", "phone-a");

        await _clients.EmitAsync("phone-a", "NewLogin", notice);

        Assert.Equal(AliceOnPhoneA, await _clients.NextEventAsync("phone-b", "NewLogin"));
        Assert.Equal(AliceOnPhoneA, await _clients.NextEventAsync("tablet", "NewLogin"));
    }

    public static TheoryData<object> PaddedNotices => new()
    {
        new { roomId = AppRoom, message = """{"code":"alice","message":"phone-a","extaData":null}""", padding = "x" },
        new { roomId = AppRoom, message = """ { "message" : "phone-a", "code" : "alice", "padding" : [1, 2] } """ },
        new { message = """{"code":"alice","message":"phone-a","extaData":null}""", roomId = AppRoom },
    };

    [Theory]
    [MemberData(nameof(PaddedNotices))]
    public async Task NewLogin_goes_on_in_the_clients_own_form_whatever_was_added_to_it(object notice)
    {
        await _clients.ConnectAsync("watcher");
        await _clients.ConnectAsync("phone-a", session: await SignInAsync("alice", "phone-a"));

        await _clients.EmitAsync("phone-a", "NewLogin", notice);

        Assert.Equal(AliceOnPhoneA, await _clients.NextEventAsync("watcher", "NewLogin"));
    }

    /// <summary>
    /// A socket carries one session, so it can only relay its own login's notice. Without the cap per login, 600 notices
    /// of one login from 200 sockets went to each of 1,000 clients: 600,000 frames; now 3,000.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 3)]
    public async Task A_login_is_relayed_a_few_times_a_minute_however_many_sockets_send_its_notice(int sockets, int noticesEach)
    {
        var senders = Enumerable.Range(0, sockets).Select(i => "s" + i).ToList();
        await _clients.ConnectAsync("watcher");
        var session = await SignInAsync("alice", "phone-a");
        foreach (var sender in senders)
        {
            await _clients.ConnectAsync(sender, session: session);
        }

        foreach (var sender in senders)
        {
            for (var i = 0; i < noticesEach; i++)
            {
                await _clients.EmitAsync(sender, "NewLogin", Notice("alice", "phone-a"));
            }

            await SettledAsync(sender);
        }

        _server.AdvanceSeconds(60);
        await _clients.EmitAsync("s0", "NewLogin", Notice("alice", "phone-a", extaData: "a minute later"));

        var relayed = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            relayed.Add(await _clients.NextEventAsync("watcher", "NewLogin"));
        }

        Assert.Equal([AliceOnPhoneA, AliceOnPhoneA, AliceOnPhoneA], relayed[..3]);
        Assert.Contains("a minute later", relayed[3], StringComparison.Ordinal);
    }

    /// <summary>
    /// Without the count, each such notice wrote a warning with its user id: 14,011 sockets wrote 43.7 MB in 20 s. Here
    /// nine notices naming 900-character ids wrote nine lines of 1,000 bytes each; now one line a minute of 100 bytes.
    /// </summary>
    [Fact]
    public async Task NewLogin_for_a_device_without_the_login_is_counted_in_one_line_a_minute()
    {
        string[] senders = ["s0", "s1", "s2"];
        await SignInAsync("alice", "phone-a");
        foreach (var sender in senders)
        {
            await _clients.ConnectAsync(sender);
            for (var i = 0; i < 3; i++)
            {
                await _clients.EmitAsync(sender, "NewLogin", Notice(new string('u', 899) + i, "phone-a"));
            }

            await SettledAsync(sender);
        }

        Assert.DoesNotContain(_log.Entries, entry => IsChannel(entry) && entry.Level >= LogLevel.Information);

        // Two minutes: the second, with nothing dropped, writes nothing.
        _server.AdvanceSeconds(120);

        Assert.Equal(
            ["9 NewLogin notices dropped in the last minute: the device each named does not hold that login"],
            _log.Entries.Where(entry => IsChannel(entry) && entry.Level >= LogLevel.Information).Select(entry => entry.Message));
    }

    /// <summary>Without the check, 10 sockets made 263,780 rooms in 60 s (100 MB); now every name but the game's is dropped.</summary>
    [Fact]
    public async Task A_socket_joins_no_room_but_the_games()
    {
        await _clients.ConnectAsync("other");
        var other = Assert.Single(_server.Host.SocketServer.Of("/").Sockets);
        await _clients.ConnectAsync("player");
        var player = Assert.Single(_server.Host.SocketServer.Of("/").Sockets, socket => socket != other);
        string[] rooms = [AppRoom, "korvane", "Korvane ", other.Id, .. Enumerable.Range(0, 300).Select(i => "room-" + i)];

        foreach (var room in rooms)
        {
            await _clients.EmitAsync("player", "joinRoom", new { roomId = room, message = "m" });
        }

        await _clients.EmitAsync("player", "leaveRoom", new { roomId = player.Id, message = "m" });
        await JoinAsync("player", "Korvane");

        Assert.Equivalent(new[] { player.Id, "Korvane" }, player.Rooms, strict: true);
        Assert.Equal([other.Id], other.Rooms);
        Assert.DoesNotContain(_log.Entries, entry => IsChannel(entry) && entry.Level >= LogLevel.Information);
    }

    /// <summary>Arguments as JSON text, so an escaped lone surrogate reaches the client as one.</summary>
    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "joinRoom", """[{"roomId":"Korvane\ud800","message":"m"}]""" },
        { "leaveRoom", """[{"roomId":"\udc00","message":"m"}]""" },
        { "NewLogin", """[{"roomId":"\ud800","message":"{\"code\":\"alice\",\"message\":\"phone-a\",\"extaData\":null}"}]""" },
        { "NewLogin", """[{"roomId":"QUILLMORAND01","message":"\ud800"}]""" },
        { "NewLogin", """[{"roomId":"QUILLMORAND01","message":"{\"code\":\"\\ud800\",\"message\":\"phone-a\",\"extaData\":null}"}]""" },
        { "NewLogin", """[{"roomId":"QUILLMORAND01","message":"{\"code\":\"alice\",\"message\":\"phone-a\",\"extaData\":\"\\udfff\"}"}]""" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task An_event_with_a_lone_surrogate_is_dropped_without_a_stack_trace(string eventName, string argsJson)
    {
        await _clients.ConnectAsync("player", session: await SignInAsync("alice", "phone-a"));
        await _clients.ConnectAsync("watcher");

        await _clients.EmitJsonAsync("player", eventName, argsJson);
        await _clients.EmitAsync("player", "NewLogin", Notice("alice", "phone-a"));

        Assert.Equal(AliceOnPhoneA, await _clients.NextEventAsync("watcher", "NewLogin"));
        Assert.DoesNotContain(_log.Entries, entry => IsRealtime(entry) && (entry.Exception is not null || entry.Level >= LogLevel.Warning));
    }

    public static TheoryData<object[]> ForgedNotices => new()
    {
        new object[] { Notice("alice", "phone-x") },
        new object[] { Notice("nobody", "phone-a") },
        new object[] { new { roomId = AppRoom, message = "not json" } },
        new object[] { new { roomId = AppRoom } },
        new object[] { new { message = """{"code":"alice","message":"phone-a","extaData":null}""" } },
        new object[] { new { roomId = AppRoom, message = """{"code":"alice","message":"phone-a","extaData":7}""" } },
        new object[] { new { roomId = AppRoom, message = """{"code":"alice","message":"phone-a","extaData":null}""", padding = new string('x', 2000) } },
        new object[] { new { roomId = AppRoom, message = "{\"code\":\"alice\",\"message\":\"phone-a\",\"extaData\":\"" + new string('x', 2000) + "\"}" } },
        new object[] { "alice" },
        Array.Empty<object>(),
    };

    [Theory]
    [MemberData(nameof(ForgedNotices))]
    public async Task NewLogin_that_does_not_name_the_holder_of_the_login_is_dropped(object[] args)
    {
        await _clients.ConnectAsync("victim");
        await _clients.ConnectAsync("attacker", session: await SignInAsync("alice", "phone-a"));

        await _clients.EmitAsync("attacker", "NewLogin", args);
        await _clients.EmitAsync("attacker", "NewLogin", Notice("alice", "phone-a"));

        // Events from one sender arrive in order, so the valid notice coming first proves the forged one was dropped.
        Assert.Equal(("NewLogin", AliceOnPhoneA), await _clients.NextEventAsync("victim"));
    }

    [Fact]
    public async Task A_socket_that_keeps_causing_failures_has_only_its_first_few_logged_as_errors()
    {
        await _clients.ConnectAsync("sender", session: await SignInAsync("alice", "phone-a"));
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_server.DatabaseFile};Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE logins";
            drop.ExecuteNonQuery();
        }

        for (var minute = 0; minute < 2; minute++)
        {
            for (var i = 0; i < 3; i++)
            {
                await _clients.EmitAsync("sender", "NewLogin", Notice("alice", "phone-a"));
            }

            // The sender joins and leaves the room after its failures: they left its socket connected.
            await SettledAsync("sender");
            _server.AdvanceSeconds(60);
        }

        var failures = _log.Entries.Where(entry => entry.Exception is Microsoft.Data.Sqlite.SqliteException).ToList();
        Assert.Equal([LogLevel.Error, LogLevel.Error, LogLevel.Error, LogLevel.Debug, LogLevel.Debug, LogLevel.Debug], failures.Select(entry => entry.Level));
    }

    [Fact]
    public async Task NewLogin_from_a_device_that_lost_the_login_is_dropped()
    {
        await _clients.ConnectAsync("old", session: await SignInAsync("alice", "phone-a"));
        await _clients.ConnectAsync("watcher");
        await _clients.ConnectAsync("new", session: await SignInAsync("alice", "phone-b"));

        // The old session ended with its login: not even a notice naming the new holder goes out from its socket.
        await _clients.EmitAsync("old", "NewLogin", Notice("alice", "phone-a"));
        await _clients.EmitAsync("old", "NewLogin", Notice("alice", "phone-b", extaData: "old socket"));
        await SettledAsync("old");
        await _clients.EmitAsync("new", "NewLogin", Notice("alice", "phone-b"));

        var relayed = await _clients.NextEventAsync("watcher", "NewLogin");
        Assert.Contains("phone-b", relayed, StringComparison.Ordinal);
        Assert.DoesNotContain("old socket", relayed, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("bob", false)]
    [InlineData("alice, ended", false)]
    [InlineData("alice", true)]
    public async Task NewLogin_goes_out_only_from_a_handshake_that_carried_the_session_of_the_login_it_names(string? whose, bool relayed)
    {
        _server.AddUser("bob", 100, password: "demo1234");
        var bob = await SignInAsync("bob", "phone-b");
        var aliceElsewhere = await SignInAsync("alice", "phone-b");
        var alice = await SignInAsync("alice", "phone-a");
        await _clients.ConnectAsync("watcher");
        await _clients.ConnectAsync("proof", session: alice);
        await _clients.ConnectAsync("sender", session: whose switch { "bob" => bob, "alice, ended" => aliceElsewhere, "alice" => alice, _ => null });

        await _clients.EmitAsync("sender", "NewLogin", Notice("alice", "phone-a", extaData: "sender"));
        await SettledAsync("sender");
        await _clients.EmitAsync("proof", "NewLogin", Notice("alice", "phone-a", extaData: "proof"));

        Assert.Equal(relayed, (await _clients.NextEventAsync("watcher", "NewLogin")).Contains("sender", StringComparison.Ordinal));
    }

    private static bool IsRealtime(LogEntry entry) =>
        entry.Category.StartsWith("Korvane.Server.Realtime.", StringComparison.Ordinal) || entry.Category.StartsWith("Korvane.SocketIo.", StringComparison.Ordinal);

    private static bool IsChannel(LogEntry entry) => entry.Category == typeof(Korvane.Server.Realtime.GameChannel).FullName;

    private static object Notice(string userid, string deviceId, string? extaData = null) => new
    {
        roomId = AppRoom,
        message = $$"""{"code":"{{userid}}","message":"{{deviceId}}","extaData":{{(extaData is null ? "null" : $"\"{extaData}\"")}}}""",
    };

    private async Task JoinAsync(string name, string room)
    {
        var before = _server.Host.SocketServer.Of("/").Sockets.Count(socket => socket.Rooms.Contains(room));
        await _clients.EmitAsync(name, "KnockKnock");
        await _clients.EmitAsync(name, "joinRoom", new { roomId = room, message = "this is test message" });
        await WaitUntilAsync(() => _server.Host.SocketServer.Of("/").Sockets.Count(socket => socket.Rooms.Contains(room)) > before);
    }

    /// <summary>
    /// Returns once the server has handled all that <paramref name="name"/> sent so far: a socket's events are handled
    /// in order, and it joins and then leaves the game room last.
    /// </summary>
    private async Task SettledAsync(string name)
    {
        await JoinAsync(name, "Korvane");
        var before = InGameRoom();
        await _clients.EmitAsync(name, "leaveRoom", new { roomId = "Korvane", message = "join 7 up 7 Down game" });
        await WaitUntilAsync(() => InGameRoom() < before);

        int InGameRoom() => _server.Host.SocketServer.Of("/").Sockets.Count(socket => socket.Rooms.Contains("Korvane"));
    }

    /// <summary>Signs in as the client does; returns the session credential its channel's handshake then carries.</summary>
    private Task<string> SignInAsync(string userid, string deviceId) =>
        _server.SignInAsync(userid, userid == "alice" ? "alice-pw" : "demo1234", deviceId);

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(Deadline.Generous);
        while (!condition())
        {
            await Task.Delay(10, timeout.Token);
        }
    }
}
