/*
 * Checks the Engine.IO protocol packet by packet, with a polling client and raw websockets against
 * an endpoint that echoes messages. A test usually shakes hands to get a sid, posts packets, and
 * polls for what the server has queued; upgrade tests then attach a websocket to the same sid.
 * That a session has ended is mostly seen from outside, as a 400 on the next poll. The host runs
 * on a fake clock, so heartbeat steps happen when a test advances it, and where two requests must
 * overlap the test waits for the first to be pending before it sends the second.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.SocketIo.Tests;

/// <summary>The Engine.IO layer on the wire, against the protocol test host's echoing endpoint.</summary>
public sealed class EngineIoWireTests : IAsyncLifetime
{
    /// <summary>
    /// The record separator that stands between packets in one polling payload.
    /// </summary>
    private const string Sep = "\u001e";
    /// <summary>
    /// Handed to the host in InitializeAsync, so advancing it here moves the server's heartbeat.
    /// </summary>
    private readonly FakeTimeProvider _time = new();
    private readonly LogRecorder _logs = TestSocketIoHost.EndpointLog();
    private TestSocketIoHost _host = null!;
    private PollingClient _client = null!;

    public async Task InitializeAsync()
    {
        _host = await TestSocketIoHost.StartProtocolTestHostAsync(_time, _logs);
        _client = new PollingClient(_host.Url);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _host.DisposeAsync();
    }

    /// <summary>
    /// Each row fails for its own reason: a missing, old or unreadable protocol version, a missing
    /// or unknown transport, an unknown sid, a POST or PUT that has no session, and a websocket
    /// transport requested without an upgrade.
    /// </summary>
    [Theory]
    [InlineData("GET", "/engine.io/?transport=polling")]
    [InlineData("GET", "/engine.io/?EIO=3&transport=polling")]
    [InlineData("GET", "/engine.io/?EIO=abc&transport=polling")]
    [InlineData("GET", "/engine.io/?EIO=4")]
    [InlineData("GET", "/engine.io/?EIO=4&transport=flash")]
    [InlineData("GET", "/engine.io/?EIO=4&transport=polling&sid=unknown")]
    [InlineData("POST", "/engine.io/?EIO=4&transport=polling")]
    [InlineData("PUT", "/engine.io/?EIO=4&transport=polling")]
    [InlineData("GET", "/engine.io/?EIO=4&transport=websocket")]
    public async Task A_bad_request_gets_400(string method, string pathAndQuery)
    {
        var (status, _) = await _client.SendAsync(new HttpRequestMessage(new HttpMethod(method), pathAndQuery));

        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    /// <summary>
    /// Unlike the PUT above, this one names a live session, so it is the method alone that is
    /// refused.
    /// </summary>
    [Fact]
    public async Task A_bad_method_on_a_session_gets_400()
    {
        var (sid, _) = await _client.HandshakeAsync();

        var (status, _) = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Put, _client.Url(sid)));

        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task The_polling_open_packet_has_exactly_the_protocol_keys()
    {
        var (_, open) = await _client.HandshakeAsync();

        // Comparing the names as a sequence fixes their order too, and fails on an additional key.
        Assert.Equal(["sid", "upgrades", "pingInterval", "pingTimeout", "maxPayload"], open.EnumerateObject().Select(p => p.Name));
        Assert.Equal("[\"websocket\"]", open.GetProperty("upgrades").GetRawText());
        Assert.Equal(300, open.GetProperty("pingInterval").GetInt32());
        Assert.Equal(200, open.GetProperty("pingTimeout").GetInt32());
        Assert.Equal(1_000_000, open.GetProperty("maxPayload").GetInt32());
    }

    [Fact]
    public async Task A_websocket_session_opens_with_no_upgrades()
    {
        await using var ws = await RawWebSocket.ConnectAsync(_host.Url, "/engine.io/?EIO=4&transport=websocket");

        var open = await ws.ReceiveTextAsync();

        // The leading packet type is cut off to leave the JSON. The upgrades list is empty because
        // the session is already on a websocket.
        using var json = JsonDocument.Parse(open![1..]);
        Assert.Equal("[]", json.RootElement.GetProperty("upgrades").GetRawText());
        await ws.SendTextAsync("4hello");
        // On a websocket binary travels as a plain binary message, without the \"b\" and base64
        // that polling needs.
        await ws.SendBinaryAsync([1, 2, 3]);
        Assert.Equal("4hello", await ws.ReceiveTextAsync());
        Assert.Equal(new byte[] { 1, 2, 3 }, await ws.ReceiveAsync());
    }

    [Fact]
    public async Task Polling_echoes_a_joined_payload_with_base64_binary()
    {
        var (sid, _) = await _client.HandshakeAsync();

        // Three packets in one body: two texts, one with a non-ASCII letter, and \"b\" followed by
        // the base64 of the bytes 1, 2, 3. The post itself is answered with \"ok\"; the echoes
        // wait, in order, for the next poll.
        var post = await _client.PostAsync(sid, "4hello" + Sep + "4wörld" + Sep + "bAQID");
        var poll = await _client.PollAsync(sid);

        Assert.Equal((HttpStatusCode.OK, "ok"), post);
        Assert.Equal((HttpStatusCode.OK, "4hello" + Sep + "4wörld" + Sep + "bAQID"), poll);
    }

    [Fact]
    public async Task A_second_concurrent_poll_gets_400_and_ends_the_session()
    {
        var (sid, _) = await _client.HandshakeAsync();
        var first = _client.PollAsync(sid);
        // Without this wait the second poll could reach the server first, and the two answers
        // would change places.
        await _host.PollPendingAsync(sid);

        var second = await _client.PollAsync(sid);

        Assert.Equal(HttpStatusCode.BadRequest, second.Status);
        // The poll that was waiting is answered with the close packet \"1\", while the one that
        // broke the rule gets the 400.
        Assert.Equal((HttpStatusCode.OK, "1"), await first);
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task A_second_concurrent_post_gets_400_and_ends_the_session()
    {
        var (sid, _) = await _client.HandshakeAsync();
        // The body stops after \"4fir\", so the first post is still being read when the second
        // arrives.
        var held = new HeldContent("4fir", "st");
        var first = _client.SendAsync(new HttpRequestMessage(HttpMethod.Post, _client.Url(sid)) { Content = held });
        await _host.PostPendingAsync(sid);

        var second = await _client.PostAsync(sid, "4second");
        // The rest has to be released before the first post is awaited, since its request cannot
        // be completed while the body is held back. Its own outcome is left open.
        held.Release();
        await first;

        Assert.Equal(HttpStatusCode.BadRequest, second.Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    /// <summary>
    /// The rows are an unknown packet type, an empty packet after a trailing separator, and a
    /// binary packet whose base64 does not decode. A valid first packet, as in the second row, does
    /// not save the body.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("4ok" + Sep + "")]
    [InlineData("b!!notbase64")]
    public async Task An_invalid_body_gets_400_and_ends_the_session(string body)
    {
        var (sid, _) = await _client.HandshakeAsync();

        var post = await _client.PostAsync(sid, body);

        Assert.Equal(HttpStatusCode.BadRequest, post.Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task A_body_over_the_payload_limit_is_refused_and_ends_the_session()
    {
        var (sid, _) = await _client.HandshakeAsync();

        // The packet type plus 1,000,000 characters makes 1,000,001 bytes, one over the maxPayload
        // that the open packet announces.
        var post = await _client.PostAsync(sid, "4" + new string('x', 1_000_000));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, post.Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task A_close_from_the_client_answers_the_pending_poll_with_noop_and_ends_the_session()
    {
        var (sid, _) = await _client.HandshakeAsync();
        var pending = _client.PollAsync(sid);
        await _host.PollPendingAsync(sid);

        await _client.PostAsync(sid, "1");

        // When the client is the one to close, its waiting poll gets a noop \"6\" and not the
        // close packet \"1\" that a server-side close sends.
        Assert.Equal((HttpStatusCode.OK, "6"), await pending);
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task A_poll_handled_after_the_clients_close_gets_noop_as_if_it_came_first_and_then_the_session_is_gone()
    {
        var (sid, _) = await _client.HandshakeAsync();

        Assert.Equal((HttpStatusCode.OK, "ok"), await _client.PostAsync(sid, "1"));

        // The refused post does not use up the session's last answer: the first poll after it
        // still gets the noop, and only the second finds nothing.
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PostAsync(sid, "4after the close")).Status);
        Assert.Equal((HttpStatusCode.OK, "6"), await _client.PollAsync(sid));
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task A_session_the_client_closed_and_never_polled_again_is_gone_after_the_ping_timeout()
    {
        var (sid, _) = await _client.HandshakeAsync();
        await _client.PostAsync(sid, "1");

        // 200 ms is the ping timeout of this host. Without the advance this poll would still get
        // the noop, as in the test before.
        _time.Advance(TimeSpan.FromMilliseconds(200));

        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task A_server_close_between_two_polls_reaches_the_client_on_its_next_poll()
    {
        var (sid, _) = await _client.HandshakeAsync();
        await _client.PostAsync(sid, "4last");

        // The close is queued behind the echo that no poll has fetched yet, so one last poll
        // carries both, and the session is gone after it.
        _host.Engine!.CloseAll();

        Assert.Equal((HttpStatusCode.OK, "4last" + Sep + "1"), await _client.PollAsync(sid));
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task Upgrades_to_websocket_after_a_probe_and_then_refuses_polling()
    {
        var (sid, _) = await _client.HandshakeAsync();
        var pending = _client.PollAsync(sid);
        // The poll has to be waiting before the probe is sent, as this test is about the probe
        // releasing it.
        await _host.PollPendingAsync(sid);
        await using var ws = await RawWebSocket.ConnectAsync(_host.Url, $"/engine.io/?EIO=4&transport=websocket&sid={sid}");

        await ws.SendTextAsync("2probe");
        Assert.Equal("3probe", await ws.ReceiveTextAsync());
        // The noop leaves the client with no open poll when it sends the upgrade packet \"5\", so
        // no message can be caught between the two transports.
        Assert.Equal((HttpStatusCode.OK, "6"), await pending);
        await ws.SendTextAsync("5");
        await ws.SendTextAsync("4after");

        Assert.Equal("4after", await ws.ReceiveTextAsync());
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PostAsync(sid, "4x")).Status);
    }

    /// <summary>
    /// The first websocket is tried in three states: probed but not yet upgraded, fully upgraded,
    /// and the one that opened the session. Both endpoints run through them; the Engine.IO one
    /// echoes the packet, the Socket.IO one answers a namespace connect.
    /// </summary>
    [Theory]
    [InlineData("/engine.io/", "probed", "4after", "4after")]
    [InlineData("/engine.io/", "upgraded", "4after", "4after")]
    [InlineData("/engine.io/", "opened on websocket", "4after", "4after")]
    [InlineData("/socket.io/", "probed", "40", "40{\"sid\":")]
    [InlineData("/socket.io/", "upgraded", "40", "40{\"sid\":")]
    [InlineData("/socket.io/", "opened on websocket", "40", "40{\"sid\":")]
    public async Task A_second_websocket_for_a_session_a_websocket_has_is_opened_then_closed_and_the_first_carries_on(
        string path, string first, string packet, string answerStart)
    {
        using var polling = new PollingClient(_host.Url, path);
        string sid;
        RawWebSocket firstSocket;
        // A session opened on a websocket has its sid in the open packet; otherwise the polling
        // handshake supplies it and the websocket joins by sid.
        if (first == "opened on websocket")
        {
            firstSocket = await RawWebSocket.ConnectAsync(_host.Url, $"{path}?EIO=4&transport=websocket");
            using var open = JsonDocument.Parse((await firstSocket.ReceiveTextAsync())![1..]);
            sid = open.RootElement.GetProperty("sid").GetString()!;
        }
        else
        {
            (sid, _) = await polling.HandshakeAsync();
            firstSocket = await RawWebSocket.ConnectAsync(_host.Url, $"{path}?EIO=4&transport=websocket&sid={sid}");
            await firstSocket.SendTextAsync("2probe");
            Assert.Equal("3probe", await firstSocket.ReceiveTextAsync());
            if (first == "upgraded")
            {
                await firstSocket.SendTextAsync("5");
            }
        }

        await using var held = firstSocket;
        await using var second = await RawWebSocket.ConnectAsync(_host.Url, $"{path}?EIO=4&transport=websocket&sid={sid}");

        // The connect above succeeded, so the second websocket is not refused over HTTP; it is
        // opened and then closed.
        Assert.True(await second.ClosedByServerAsync());
        // In the probed state the upgrade is finished only now, which shows that the second
        // websocket did not spoil the probe.
        if (first == "probed")
        {
            await firstSocket.SendTextAsync("5");
        }

        await firstSocket.SendTextAsync(packet);
        Assert.StartsWith(answerStart, await firstSocket.ReceiveTextAsync());
    }

    [Fact]
    public async Task A_poll_made_after_the_probe_is_answered_with_noop_at_once()
    {
        var (sid, _) = await _client.HandshakeAsync();
        await using var ws = await RawWebSocket.ConnectAsync(_host.Url, $"/engine.io/?EIO=4&transport=websocket&sid={sid}");

        await ws.SendTextAsync("2probe");
        Assert.Equal("3probe", await ws.ReceiveTextAsync());

        // No poll was waiting at the time of the probe, so this one arrives in the middle of the
        // upgrade and must not be held, or the client could not go on to send \"5\".
        Assert.Equal((HttpStatusCode.OK, "6"), await _client.PollAsync(sid));
        await ws.SendTextAsync("5");
        await ws.SendTextAsync("4hello");
        Assert.Equal("4hello", await ws.ReceiveTextAsync());
    }

    [Fact]
    public async Task Upgrades_on_an_upgrade_packet_that_comes_without_a_probe()
    {
        var (sid, _) = await _client.HandshakeAsync();
        // This echo is queued while the session is still polling and is never polled for, so the
        // upgrade has to carry it over to the websocket, ahead of anything sent later.
        await _client.PostAsync(sid, "4queued");
        await using var ws = await RawWebSocket.ConnectAsync(_host.Url, $"/engine.io/?EIO=4&transport=websocket&sid={sid}");

        await ws.SendTextAsync("5");
        await ws.SendTextAsync("4after");

        Assert.Equal("4queued", await ws.ReceiveTextAsync());
        Assert.Equal("4after", await ws.ReceiveTextAsync());
    }

    /// <summary>
    /// The first ping comes at 300 ms and is answered, the second at 600 ms is not. At 799 ms the
    /// session still takes a message, but a message is no pong, so at 800 ms, 200 ms after the
    /// ping, it is closed.
    /// </summary>
    [Fact]
    public async Task The_server_pings_every_interval_and_closes_a_session_that_does_not_answer()
    {
        var (sid, _) = await _client.HandshakeAsync();

        _time.Advance(TimeSpan.FromMilliseconds(300));
        Assert.Equal((HttpStatusCode.OK, "2"), await _client.PollAsync(sid));
        await _client.PostAsync(sid, "3");
        _time.Advance(TimeSpan.FromMilliseconds(299));
        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal((HttpStatusCode.OK, "2"), await _client.PollAsync(sid));
        _time.Advance(TimeSpan.FromMilliseconds(199));
        Assert.Equal(HttpStatusCode.OK, (await _client.PostAsync(sid, "4still here")).Status);
        _time.Advance(TimeSpan.FromMilliseconds(1));

        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task A_websocket_message_over_the_payload_limit_closes_that_session_only()
    {
        await using var big = await RawWebSocket.ConnectAsync(_host.Url, "/engine.io/?EIO=4&transport=websocket");
        await using var other = await RawWebSocket.ConnectAsync(_host.Url, "/engine.io/?EIO=4&transport=websocket");
        // The open packets are read first, so that the next text the other websocket receives is
        // its echo.
        await big.ReceiveTextAsync();
        await other.ReceiveTextAsync();

        // One byte over the limit again, 1,000,001 in all, but here the answer is a closed
        // websocket, as there is no HTTP status left to send.
        await big.SendTextAsync("4" + new string('x', 1_000_000));

        Assert.True(await big.ClosedByServerAsync());
        await other.SendTextAsync("4fine");
        Assert.Equal("4fine", await other.ReceiveTextAsync());
    }

    [Fact]
    public async Task A_polling_body_that_floods_drops_the_session_with_one_log_line()
    {
        var (sid, _) = await _client.HandshakeAsync();

        // 2000 packets of two characters and 1999 separators make 5999 characters, far below the
        // payload limit, so it is the number of packets that ends the session.
        var post = await _client.PostAsync(sid, string.Join(Sep, Enumerable.Repeat("4x", 2000)));

        // The post is still answered with 200; the drop shows in the log, once for the whole body,
        // and on the next poll.
        Assert.Equal(HttpStatusCode.OK, post.Status);
        Assert.Single(_logs.Entries, line => line.Message.Contains("packets in a second", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PollAsync(sid)).Status);
    }

    [Fact]
    public async Task A_client_that_floods_is_dropped_and_the_others_carry_on()
    {
        await using var flood = await RawWebSocket.ConnectAsync(_host.Url, "/engine.io/?EIO=4&transport=websocket");
        await using var other = await RawWebSocket.ConnectAsync(_host.Url, "/engine.io/?EIO=4&transport=websocket");
        await flood.ReceiveTextAsync();
        await other.ReceiveTextAsync();

        // The bound is inclusive, so this sends 501 packets, and the fake clock stands still while
        // it does.
        for (var i = 0; i <= 500; i++)
        {
            await flood.SendTextAsync("4x");
        }

        Assert.True(await flood.ClosedByServerAsync());
        await other.SendTextAsync("4fine");
        Assert.Equal("4fine", await other.ReceiveTextAsync());
    }
}
