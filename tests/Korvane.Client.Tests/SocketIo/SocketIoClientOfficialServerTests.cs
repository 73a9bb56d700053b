using Korvane.Client.Platform;
using Korvane.Client.Platform.SocketIo;
using Xunit.Abstractions;

namespace Korvane.Client.Tests.SocketIo;

/// <summary>Our client against the official Node socket.io 4.8.1 server, over HTTPS with a pinned certificate.</summary>
public sealed class SocketIoClientOfficialServerTests(ITestOutputHelper output) : IDisposable
{
    private const string AppRoomJoin = """{"roomId":"QUILLMORAND01","message":"this is test message"}""";

    private readonly TestCertificate _certificate = new();
    private readonly ManualMainThread _mainThread = new();
    private readonly LogRecorder _logger = new(echo: output.WriteLine);
    private readonly List<IDisposable> _owned = [];

    [Fact]
    public void Connect_raises_connect_and_the_connect_handler_emits_reach_the_server_byte_exact()
    {
        var server = Own(OfficialSocketIoServer.Start(_certificate));
        var client = PinnedClient(server);
        var events = new SocketEventRecorder(client, _mainThread);
        EmitJoinsOnConnect(client, events);

        client.Connect();
        _mainThread.RunUntil(() => events.Count("connect") == 1, "connect");
        server.WaitForEvent("joinRoom");

        Assert.True(client.IsConnected);
        Assert.Equal(["2[\"KnockKnock\"]", "2[\"joinRoom\"," + AppRoomJoin + "]"], server.Packets);
        Assert.Empty(events.Last("connect").Arguments);
        Assert.True(events.AllOnMainThread);
    }

    [Fact]
    public void An_emit_made_before_connect_is_sent_once_connected_ahead_of_later_emits()
    {
        const string newLogin =
            """{"roomId":"QUILLMORAND01","message":"{\"code\":\"Zoë-7\",\"message\":\"device-✓\",\"extaData\":null}"}""";
        var server = Own(OfficialSocketIoServer.Start(_certificate));
        var client = PinnedClient(server);
        var events = new SocketEventRecorder(client, _mainThread);
        EmitJoinsOnConnect(client, events);

        client.Emit("NewLogin", newLogin);
        client.Connect();
        _mainThread.RunUntil(() => events.Count("connect") == 1, "connect");
        server.WaitForEvent("joinRoom");

        Assert.Equal(["2[\"NewLogin\"," + newLogin + "]", "2[\"KnockKnock\"]", "2[\"joinRoom\"," + AppRoomJoin + "]"], server.Packets);
    }

    [Theory]
    [InlineData("""2["GameStart",{"roomId":"Korvane","sec":"12"}]""", "GameStart", new[] { """{"roomId":"Korvane","sec":"12"}""" })]
    [InlineData("""2["Timer",{ "roomId" : "Korvane", "sec" : "9" }]""", "Timer", new[] { """{ "roomId" : "Korvane", "sec" : "9" }""" })]
    [InlineData("""2["NewLogin",{"message":"Zoë ✓ 数字 🎡"}]""", "NewLogin", new[] { """{"message":"Zoë ✓ 数字 🎡"}""" })]
    [InlineData("""2["NewLogin",{"message":"\u00e9\n\"x\""}]""", "NewLogin", new[] { """{"message":"\u00e9\n\"x\""}""" })]
    [InlineData("""2["testData","text",42,null,[1,2]]""", "testData", new[] { "\"text\"", "42", "null", "[1,2]" })]
    [InlineData("""2["chatSend"]""", "chatSend", new string[0])]
    [InlineData("""21["testData",{}]""", "testData", new[] { "{}" })]
    public void A_server_event_reaches_its_handler_with_each_argument_as_the_exact_json_text(
        string packet, string name, string[] arguments)
    {
        var (server, _, events) = Connected(name);

        server.Command("emit-raw " + packet);
        _mainThread.RunUntil(() => events.Count(name) == 1, name);

        Assert.Equal(arguments, events.Last(name).Arguments);
        Assert.True(events.AllOnMainThread);
    }

    [Fact]
    public void An_event_emitted_by_the_server_api_arrives_with_its_non_ascii_text_unchanged()
    {
        var (server, _, events) = Connected("GameResult");

        server.Command("""emit GameResult {"roomId":"Korvane","result_no":"7","data":"Zoë ✓ 数字"}""");
        _mainThread.RunUntil(() => events.Count("GameResult") == 1, "GameResult");

        Assert.Equal(["""{"roomId":"Korvane","result_no":"7","data":"Zoë ✓ 数字"}"""], events.Last("GameResult").Arguments);
    }

    [Fact]
    public void Packets_the_game_does_not_use_are_skipped_and_later_events_still_arrive()
    {
        var (server, client, events) = Connected("testData", "GameStart");

        server.Command("emit-binary testData");
        server.Command("emit-raw 3[\"late ack\"]");
        server.Command("emit-raw 2/other,[\"testData\",1]");
        server.Command("emit-raw 2{}");
        server.Command("emit-raw 2[\"disconnect\",\"fake\"]");
        server.Command("""emit GameStart {"roomId":"Korvane"}""");
        _mainThread.RunUntil(() => events.Count("GameStart") == 1, "GameStart");

        Assert.Equal(0, events.Count("testData"));
        Assert.Equal(0, events.Count("disconnect"));
        Assert.True(client.IsConnected);
    }

    [Theory]
    [InlineData("close-transport", "transport close")]
    [InlineData("disconnect-socket", "io server disconnect")]
    public void A_connection_the_server_ends_raises_disconnect_once_then_the_client_reconnects(string command, string reason)
    {
        var (server, client, events) = Connected();
        EmitJoinsOnConnect(client, events);

        server.Command(command);
        _mainThread.RunUntil(() => events.Count("connect") == 2, "reconnection");

        Assert.Equal(["connect", "disconnect", "connect"], events.Events.Select(e => e.Name));
        Assert.Equal([$"\"{reason}\""], events.Last("disconnect").Arguments);
        server.WaitForEvent("KnockKnock");
    }

    [Fact]
    public void A_killed_server_raises_disconnect_and_a_server_back_on_the_port_gets_the_connect_handler_again()
    {
        var (server, client, events) = Connected();
        EmitJoinsOnConnect(client, events);
        server.Kill();

        _mainThread.RunUntil(() => events.Count("disconnect") == 1, "disconnect");
        Assert.Equal(["\"transport error\""], events.Last("disconnect").Arguments);
        Assert.False(client.IsConnected);

        var restarted = Own(OfficialSocketIoServer.Start(_certificate, server.Port));
        _mainThread.RunUntil(() => events.Count("connect") == 2, "reconnection");
        restarted.WaitForEvent("joinRoom");

        Assert.Equal(["2[\"KnockKnock\"]", "2[\"joinRoom\"," + AppRoomJoin + "]"], restarted.Packets);
        Assert.Equal(1, events.Count("disconnect"));
        Assert.True(events.AllOnMainThread);
    }

    [Fact]
    public void A_server_that_goes_silent_raises_disconnect_by_ping_timeout_and_is_rejoined_once_it_answers_again()
    {
        var server = Own(OfficialSocketIoServer.Start(_certificate, pingIntervalMs: 300, pingTimeoutMs: 200));
        var client = PinnedClient(server);
        var events = new SocketEventRecorder(client, _mainThread);
        client.Connect();
        _mainThread.RunUntil(() => events.Count("connect") == 1, "connect");

        server.Pause();

        // pingInterval + pingTimeout is 0.5 s; the bound leaves room for a loaded machine, while the transport
        // itself would not notice a stopped peer for many minutes.
        _mainThread.RunUntil(() => events.Count("disconnect") == 1, "ping timeout", TimeSpan.FromSeconds(5));
        Assert.Equal(["\"ping timeout\""], events.Last("disconnect").Arguments);

        server.Resume();
        _mainThread.RunUntil(() => events.Count("connect") == 2, "reconnection");
        Assert.Equal(1, events.Count("disconnect"));
    }

    [Fact]
    public void A_main_thread_that_runs_no_handlers_for_a_while_holds_back_neither_the_pongs_nor_the_order()
    {
        var server = Own(OfficialSocketIoServer.Start(_certificate, pingIntervalMs: 300, pingTimeoutMs: 200));
        var client = PinnedClient(server);
        var events = new SocketEventRecorder(client, _mainThread, "Timer");
        client.Connect();
        _mainThread.RunUntil(() => events.Count("connect") == 1, "connect");

        foreach (var sec in new[] { "3", "2", "1" })
        {
            server.Command($$"""emit Timer {"roomId":"Korvane","sec":"{{sec}}"}""");
        }

        // Several heartbeats pass while nothing is pumped, as when a frame takes long.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        _mainThread.RunUntil(() => events.Count("Timer") == 3, "three timers");

        Assert.Equal(0, server.Count("disconnect"));
        Assert.Equal(["connect", "Timer", "Timer", "Timer"], events.Events.Select(e => e.Name));
        Assert.Equal(
            ["""{"roomId":"Korvane","sec":"3"}""", """{"roomId":"Korvane","sec":"2"}""", """{"roomId":"Korvane","sec":"1"}"""],
            events.Events.Skip(1).Select(e => e.Arguments.Single()));
        Assert.True(client.IsConnected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_self_signed_certificate_that_is_not_pinned_is_refused(bool pinAnotherCertificate)
    {
        using var other = new TestCertificate();
        var server = Own(OfficialSocketIoServer.Start(_certificate));
        var pin = pinAnotherCertificate ? CertificatePin.For("localhost", other.Certificate) : CertificatePin.None;
        var client = Own(new SocketIoClient(server.Endpoint, _mainThread, _logger, FastOptions(pin)));
        var events = new SocketEventRecorder(client, _mainThread);

        client.Connect();
        _mainThread.RunUntil(() => events.Count("connect_error") == 2, "two refused attempts");

        Assert.Equal(0, events.Count("connect"));
        Assert.Equal(0, server.Count("connection"));
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void A_connection_the_server_refuses_raises_connect_error_with_its_json_and_no_connect()
    {
        var server = Own(OfficialSocketIoServer.Start(_certificate, refuse: "not today"));
        var client = PinnedClient(server);
        var events = new SocketEventRecorder(client, _mainThread);

        client.Connect();
        _mainThread.RunUntil(() => events.Count("connect_error") == 2, "two refused attempts");

        Assert.Equal(["""{"message":"not today"}"""], events.Last("connect_error").Arguments);
        Assert.Equal(0, events.Count("connect"));
    }

    [Fact]
    public void Dispose_sends_what_is_queued_leaves_the_namespace_and_raises_nothing_afterwards()
    {
        var (server, client, events) = Connected();
        var seen = events.Events.Count;

        client.Emit("leaveRoom", """{"roomId":"Korvane","message":"join 7 up 7 Down game"}""");
        client.Dispose();

        server.WaitFor("disconnect", d => (string?)d["reason"] == "client namespace disconnect");
        Assert.Equal(["2[\"leaveRoom\",{\"roomId\":\"Korvane\",\"message\":\"join 7 up 7 Down game\"}]", "1"], server.Packets);
        Assert.False(client.IsConnected);
        _mainThread.RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal(seen, events.Events.Count);
        Assert.Equal(1, server.Count("connection"));
    }

    [Fact]
    public void Dispose_while_the_server_is_down_stops_reconnecting()
    {
        var (server, client, events) = Connected();
        server.Kill();
        _mainThread.RunUntil(() => events.Count("disconnect") == 1, "disconnect");

        client.Dispose();
        var restarted = Own(OfficialSocketIoServer.Start(_certificate, server.Port));
        _mainThread.RunFor(TimeSpan.FromSeconds(1.5));

        Assert.Equal(0, restarted.Count("connection"));
        Assert.Equal(1, events.Count("connect"));
        Assert.Equal(0, events.Count("connect_error"));
    }

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        _certificate.Dispose();
    }

    /// <summary>Short reconnection delays keep the suite fast; the client's own defaults are 0.5 s to 5 s.</summary>
    private static SocketIoOptions FastOptions(CertificatePin pin) => new()
    {
        CertificatePin = pin,
        ReconnectDelay = TimeSpan.FromMilliseconds(100),
        ReconnectDelayMax = TimeSpan.FromMilliseconds(400),
    };

    private (OfficialSocketIoServer Server, SocketIoClient Client, SocketEventRecorder Events) Connected(params string[] eventNames)
    {
        var server = Own(OfficialSocketIoServer.Start(_certificate));
        var client = PinnedClient(server);
        var events = new SocketEventRecorder(client, _mainThread, eventNames);
        client.Connect();
        _mainThread.RunUntil(() => events.Count("connect") == 1, "connect");
        return (server, client, events);
    }

    private SocketIoClient PinnedClient(OfficialSocketIoServer server) =>
        Own(new SocketIoClient(server.Endpoint, _mainThread, _logger, FastOptions(CertificatePin.For("localhost", _certificate.Certificate))));

    /// <summary>What the game's connect handler sends on every connection.</summary>
    private static void EmitJoinsOnConnect(SocketIoClient client, SocketEventRecorder events) =>
        events.AfterConnect = () =>
        {
            client.Emit("KnockKnock", null);
            client.Emit("joinRoom", AppRoomJoin);
        };

    private T Own<T>(T disposable)
        where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }
}
