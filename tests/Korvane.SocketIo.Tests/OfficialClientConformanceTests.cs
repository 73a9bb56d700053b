/*
 * Runs a real Node client against a server started on a local host and checks what each side
 * reports. xUnit makes a new instance for each test case, so InitializeAsync gives each one its
 * own host, client and recorder. A test sends the client a command, the client connects or emits,
 * the handlers from Configure react on the server, and WaitForAsync picks the client's report by
 * name and kind. What only the server can see comes back through _recorder and _flushes. The
 * theories run once per entry of Transports, so a handler must behave alike on all three.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.SocketIo.Tests;

/// <summary>The official Node socket.io-client 4.8 against our endpoint, over each way of connecting.</summary>
public sealed class OfficialClientConformanceTests : IAsyncLifetime
{
    private readonly ServerRecorder _recorder = new();
    /// <summary>
    /// Filled by the server through the "shout-timed" handler while the test reads its count, hence
    /// a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<TimeSpan> _flushes = new();
    /// <summary>
    /// Set by the callback in InitializeAsync, so it can be used only once the host has started.
    /// </summary>
    private SocketIoServer _server = null!;
    private TestSocketIoHost _host = null!;
    private OfficialClient _client = null!;

    /// <summary>
    /// The third is a way of connecting, not a transport: it starts with polling and moves to a
    /// websocket.
    /// </summary>
    public static TheoryData<string> Transports => ["websocket", "polling", "upgrade"];

    public async Task InitializeAsync()
    {
        var options = new SocketIoOptions
        {
            // Short enough for the heartbeat test, with room for a busy CI machine.
            PingInterval = TimeSpan.FromMilliseconds(300),
            PingTimeout = TimeSpan.FromMilliseconds(1000),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        };
        _host = await TestSocketIoHost.StartAsync(options, server =>
        {
            _server = server;
            Configure(server.Of("/"));
            Configure(server.Of("/second"));
            var guarded = server.Of("/guarded");
            // Null lets the client in; a string refuses it and becomes the message of the client's
            // connect_error. A missing token is refused as a wrong one is, and a token that is
            // neither a string nor null makes GetString throw.
            guarded.UseAuthorizer(handshake =>
                handshake.Auth.TryGetProperty("token", out var token) && token.GetString() == "let-me-in" ? null : "Not allowed");
            Configure(guarded);
        });
        // The client needs the address of the running host, so it starts second and is disposed of
        // first.
        _client = await OfficialClient.StartAsync(_host.Url);
    }

    public async Task DisposeAsync()
    {
        await _client.DisposeAsync();
        await _host.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Connects_to_two_namespaces_over_one_session_and_is_refused_an_unknown_one(string transport)
    {
        var first = await ConnectAsync("a", transport);
        // "via" puts this namespace on the connection "a" already has, which is what the session
        // count below relies on.
        var second = await ConnectAsync("a2", transport, nsp: "/second", via: "a");
        await _client.SendAsync(new { op = "connect", name = "a3", via = "a", nsp = "/unknown" });
        var refused = await _client.WaitForAsync("a3", "connect_error");

        Assert.Equal("Invalid namespace", (string?)refused["message"]);
        Assert.NotEqual((string?)first["id"], (string?)second["id"]);
        Assert.Equal("/second", (await _recorder.SocketAsync((string)second["id"]!)).Namespace.Name);
        // Three connects but one session: "a2" and "a3" share the connection of "a", and the
        // refusal of "/unknown" does not end it. An upgrade must carry on the polling session, not
        // add another.
        Assert.Equal(1, _server.SessionCount);
        if (transport == "upgrade")
        {
            // Without this wait the case could pass on polling alone, before the websocket took
            // over.
            Assert.Equal("websocket", (string?)(await _client.WaitForAsync("a", "upgrade"))["transport"]);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_namespace_refuses_a_handshake_its_authorizer_turns_down(string transport)
    {
        await _client.SendAsync(new { op = "connect", name = "no", nsp = "/guarded", auth = new { token = "guess" }, transports = Of(transport), reconnection = false });
        await _client.SendAsync(new { op = "connect", name = "yes", nsp = "/guarded", auth = new { token = "let-me-in" }, transports = Of(transport) });

        // Both connects are under way at once, and the reports are told apart by client name, so
        // their order does not matter.
        Assert.Equal("Not allowed", (string?)(await _client.WaitForAsync("no", "connect_error"))["message"]);
        await _client.WaitForAsync("yes", "connect");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Receives_the_emit_made_on_connection_with_the_arguments_unchanged(string transport)
    {
        // Sent directly because ConnectAsync passes no auth, and the token has to come back as the
        // second argument of "welcome".
        await _client.SendAsync(new { op = "connect", name = "a", nsp = "/", auth = new { token = "t-1" }, transports = Of(transport), upgrade = transport == "upgrade" });

        var welcome = await _client.WaitForAsync("a", "event", "welcome");

        var args = welcome["args"]!.AsArray();
        Assert.Equal("héllo ✓ <b>", (string?)args[0]!["text"]);
        Assert.Equal(1.5, (double?)args[0]!["n"]);
        Assert.Equal("t-1", (string?)args[1]!["token"]);
        // A JsonArray throws for an index past its end, so this also proves that the null was sent
        // as a third argument and not dropped.
        Assert.Null(args[2]);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_room_broadcast_reaches_its_members_only(string transport)
    {
        await TwoInTheRoomAndOneOutAsync(transport);

        await _client.SendAsync(new { op = "emit", name = "in1", @event = "shout", args = new object[] { "Korvane", new { sec = 42 } } });
        await _client.SendAsync(new { op = "emit", name = "in1", @event = "mark" });

        foreach (var member in new[] { "in1", "in2" })
        {
            var shouted = await _client.WaitForAsync(member, "event", "shouted");
            Assert.Equal(42, (int?)shouted["args"]![0]!["sec"]);
        }

        // "mark" is emitted after the shout and goes to everyone. Once "out" has it, a shout
        // wrongly sent to "out" would have arrived before it, so the check below needs no delay.
        await _client.WaitForAsync("out", "event", "marked");
        Assert.DoesNotContain(_client.Seen, r => OfficialClient.Is(r, "event", "out") && (string?)r["event"] == "shouted");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_timed_room_broadcast_tells_of_each_members_flush_once(string transport)
    {
        await TwoInTheRoomAndOneOutAsync(transport);

        await _client.SendAsync(new { op = "emit", name = "in1", @event = "shout-timed", args = new object[] { "Korvane", new { sec = 42 } } });
        foreach (var member in new[] { "in1", "in2" })
        {
            Assert.Equal(42, (int?)(await _client.WaitForAsync(member, "event", "shouted"))["args"]![0]!["sec"]);
        }

        // A flush is told once its write returns, which may be a moment after the client read it.
        var deadline = new Deadline(Deadline.Generous, TimeProvider.System);
        // If the deadline passes first, the loop just ends and the count below fails the test.
        while (_flushes.Count < 2 && deadline.Left() > TimeSpan.Zero)
        {
            await Task.Delay(10);
        }

        // Frames sent after it are not its: a later broadcast to everyone adds no flush of the timed one.
        await _client.SendAsync(new { op = "emit", name = "in1", @event = "mark" });
        foreach (var member in new[] { "in1", "in2", "out" })
        {
            await _client.WaitForAsync(member, "event", "marked");
        }

        // One flush each for "in1" and "in2": none for "out", which is not in the room, and none
        // for the three "marked" frames.
        Assert.Equal(2, _flushes.Count);
        Assert.All(_flushes, flush => Assert.True(flush > TimeSpan.Zero));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_relayed_event_reaches_every_other_client_byte_for_byte(string transport)
    {
        await ConnectAsync("sender", transport);
        await ConnectAsync("other", transport);
        // The value is itself JSON text, with quotes and a non-ASCII letter, so escaping it twice
        // or decoding it wrongly would change it.
        var message = new { message = "{\"userid\":\"demo\",\"deviceid\":\"d-é\"}" };

        await _client.SendAsync(new { op = "emit", name = "sender", @event = "relay", args = new object[] { message } });

        var relayed = await _client.WaitForAsync("other", "event", "relayed");
        Assert.Equal(message.message, (string?)relayed["args"]![0]!["message"]);
        // The sender gets "marked" too, and after the relay, so a relayed copy sent back to it
        // would be here by then.
        await _client.SendAsync(new { op = "emit", name = "sender", @event = "mark" });
        await _client.WaitForAsync("sender", "event", "marked");
        Assert.DoesNotContain(_client.Seen, r => OfficialClient.Is(r, "event", "sender") && (string?)r["event"] == "relayed");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Acks_work_both_ways(string transport)
    {
        await ConnectAsync("a", transport);
        // Must come before "ask": the server's "question" waits for an ack that the client gives
        // only once told to.
        await _client.SendAsync(new { op = "answer-acks", name = "a", @event = "question" });

        await _client.SendAsync(new { op = "emit", name = "a", @event = "echo-ack", args = new object?[] { 1, "two", new { three = 3 }, null }, ack = true });
        var ack = await _client.WaitForAsync("a", "ack", "echo-ack");
        // The server's "ask" handler emits "question" with "what?" and 7, the client acks with the
        // arguments it got, and the server sends that reply on as "answer-was": ["what?",7].
        await _client.SendAsync(new { op = "emit", name = "a", @event = "ask", args = new object[] { "what?" } });
        var answer = await _client.WaitForAsync("a", "event", "answer-was");

        Assert.Equal("[1,\"two\",{\"three\":3},null]", ack["args"]!.ToJsonString());
        Assert.Equal("[\"what?\",7]", answer["args"]!.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Binary_travels_both_ways(string transport)
    {
        await ConnectAsync("a", transport);
        var blob = Convert.ToBase64String([0, 1, 2, 254, 255]);

        // An object with "$binary" and base64 text stands for bytes, in commands and reports
        // alike.
        await _client.SendAsync(new { op = "emit", name = "a", @event = "echo", args = new object[] { new Dictionary<string, string> { ["$binary"] = blob }, "text" } });
        var echoed = await _client.WaitForAsync("a", "event", "echoed");
        await _client.SendAsync(new { op = "emit", name = "a", @event = "binary-ack", args = new object[] { new Dictionary<string, string> { ["$binary"] = blob } }, ack = true });
        var acked = await _client.WaitForAsync("a", "ack", "binary-ack");

        Assert.Equal(blob, (string?)echoed["args"]![0]!["$binary"]);
        Assert.Equal("text", (string?)echoed["args"]![1]);
        // The server acks with the length of the attachment it received, 5 bytes here, and then
        // with two bytes of its own.
        Assert.Equal(5, (int?)acked["args"]![0]);
        Assert.Equal(Convert.ToBase64String([9, 8]), (string?)acked["args"]![1]!["$binary"]);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_client_that_stops_answering_pings_is_closed_for_ping_timeout(string transport)
    {
        var connected = await ConnectAsync("a", transport);
        if (transport == "upgrade")
        {
            // The freeze should meet the settled websocket, not an upgrade still in progress.
            await _client.WaitForAsync("a", "upgrade");
        }

        // The server waits at most about 300 + 1000 ms for a pong, so 3500 ms of silence is well
        // past the limit. The client then wakes, notices the loss and connects again.
        await _client.SendAsync(new { op = "freeze", ms = 3500 });

        Assert.Equal("ping timeout", await _recorder.DisconnectReasonAsync((string)connected["id"]!));
        await _client.WaitForAsync("a", "disconnect");
        // ConnectAsync took the first connect report, so this one is the reconnection, and its new
        // id shows that the old socket was not resumed.
        var again = await _client.WaitForAsync("a", "connect");
        Assert.NotEqual((string?)connected["id"], (string?)again["id"]);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Reconnects_after_the_server_drops_the_transport(string transport)
    {
        var connected = await ConnectAsync("a", transport);
        if (transport == "upgrade")
        {
            await _client.WaitForAsync("a", "upgrade");
        }

        _server.CloseAll();

        var disconnect = await _client.WaitForAsync("a", "disconnect");
        var again = await _client.WaitForAsync("a", "connect");
        // The client reconnects by itself after this reason, unlike after the "io server
        // disconnect" of a namespace disconnect.
        Assert.Equal("transport close", (string?)disconnect["reason"]);
        Assert.NotEqual((string?)connected["id"], (string?)again["id"]);
        await _client.WaitForAsync("a", "event", "welcome");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_server_disconnect_is_final_for_the_client(string transport)
    {
        var connected = await ConnectAsync("a", transport);

        await _client.SendAsync(new { op = "emit", name = "a", @event = "kick-me" });

        // One disconnect has two names: the client reports the first reason, and the server's own
        // OnDisconnect gets the second.
        Assert.Equal("io server disconnect", (string?)(await _client.WaitForAsync("a", "disconnect"))["reason"]);
        Assert.Equal("server namespace disconnect", await _recorder.DisconnectReasonAsync((string)connected["id"]!));
    }

    /// <summary>
    /// The client tries the transports in this order, so "upgrade" must list polling first. It also
    /// needs the upgrade flag that the callers set.
    /// </summary>
    private static string[] Of(string transport) => transport switch
    {
        "websocket" => ["websocket"],
        "polling" => ["polling"],
        _ => ["polling", "websocket"],
    };

    /// <summary>Connects "in1" and "in2", which join the room "Korvane", and "out", which does not.</summary>
    private async Task TwoInTheRoomAndOneOutAsync(string transport)
    {
        await ConnectAsync("in1", transport);
        await ConnectAsync("in2", transport);
        await ConnectAsync("out", transport);
        foreach (var member in new[] { "in1", "in2" })
        {
            await _client.SendAsync(new { op = "emit", name = member, @event = "join", args = new object[] { new { roomId = "Korvane" } }, ack = true });
            // The server acks "join" only after Socket.Join, so once this returns a broadcast
            // cannot miss the member.
            await _client.WaitForAsync(member, "ack", "join");
        }
    }

    /// <summary>
    /// With "via", a client of that name must be connected already; its transport is then used and
    /// the one given here is ignored.
    /// </summary>
    private async Task<JsonObject> ConnectAsync(string name, string transport, string nsp = "/", string? via = null)
    {
        if (via is null)
        {
            await _client.SendAsync(new { op = "connect", name, nsp, transports = Of(transport), upgrade = transport == "upgrade" });
        }
        else
        {
            await _client.SendAsync(new { op = "connect", name, nsp, via });
        }

        var connected = await _client.WaitForAsync(name, "connect");
        // The client's report does not show that the server's connection handler has run, so this
        // waits for the recorder to know the socket as well.
        await _recorder.SocketAsync((string)connected["id"]!);
        return connected;
    }

    /// <summary>
    /// Handlers are added to each socket as it connects, and the events they answer are the ones
    /// the tests emit by name.
    /// </summary>
    private void Configure(SocketIoNamespace nsp) => nsp.OnConnection(socket =>
    {
        _recorder.Connected(socket);
        socket.OnDisconnect(reason => _recorder.Disconnected(socket, reason));
        socket.Emit("welcome", new { text = "héllo ✓ <b>", n = 1.5 }, socket.Handshake.Auth, null);
        socket.On("join", message =>
        {
            socket.Join(message.Arguments[0].GetProperty("roomId").GetString()!);
            message.Ack("joined");
        });
        // Sent through the namespace, not the socket, so the sender gets it too if it is in the
        // room. The first argument names the room, the second is the payload.
        socket.On("shout", message => nsp.EmitToRoom(message.Arguments[0].GetString()!, "shouted", message.Arguments[1]));
        socket.On("shout-timed", message => nsp.EmitToRoomTimed(message.Arguments[0].GetString()!, "shouted", _flushes.Enqueue, message.Arguments[1]));
        socket.On("mark", _ => nsp.Emit("marked"));
        socket.On("relay", message => socket.BroadcastToOthers("relayed", [.. message.Arguments.Cast<object?>()]));
        // ResolveArguments gives the arguments with their binary in place, so an echoed blob goes
        // out as bytes again.
        socket.On("echo", message => socket.Emit("echoed", message.ResolveArguments()));
        socket.On("echo-ack", message => message.Ack(message.ResolveArguments()));
        socket.On("binary-ack", message => message.Ack(message.Attachments[0].Length, new byte[] { 9, 8 }));
        // Not awaited: the handler returns at once, while AskAsync goes on until the client acks.
        socket.On("ask", message => _ = AskAsync(socket, message.Arguments[0]));
        socket.On("kick-me", _ => socket.Disconnect());
    });

    private static async Task AskAsync(SocketIoSocket socket, JsonElement question)
    {
        var reply = await socket.EmitWithAckAsync("question", question, 7);
        socket.Emit("answer-was", reply.ResolveArguments());
    }
}
