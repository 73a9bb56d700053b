/*
 * Plays a Socket.IO client by hand, so that each test sees the exact text and binary frames the
 * server sends. In a text such as "42[...]" the 4 is the Engine.IO message type and the 2 the
 * Socket.IO packet type. Tests about the handshake start from OpenAsync and read the open packet
 * themselves; the others start from ConnectedAsync, which has already joined the default
 * namespace. Replies are read in the order they arrive, so a message left unread would be taken
 * for the answer to the next step.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.SocketIo.Tests;

/// <summary>Socket.IO packets on a bare websocket to the protocol test host, on a fake clock.</summary>
public sealed class SocketIoWireTests : IAsyncLifetime
{
    /// <summary>
    /// Stands still until a test advances it, so no ping slips in among the replies being read.
    /// </summary>
    private readonly FakeTimeProvider _time = new();
    private readonly LogRecorder _logs = TestSocketIoHost.EndpointLog();
    private TestSocketIoHost _host = null!;

    public async Task InitializeAsync() => _host = await TestSocketIoHost.StartProtocolTestHostAsync(_time, _logs);

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Fact]
    public async Task Connect_is_answered_with_a_socket_id_of_its_own_then_the_auth_event()
    {
        await using var ws = await OpenAsync();
        var open = await ws.ReceiveTextAsync();

        await ws.SendTextAsync("40{\"token\":\"abc\"}");
        var connected = await ws.ReceiveTextAsync();
        var auth = await ws.ReceiveTextAsync();

        Assert.StartsWith("40{", connected);
        // Skips the "40" prefix, which leaves the JSON payload.
        using var payload = JsonDocument.Parse(connected![2..]);
        Assert.Equal(["sid"], payload.RootElement.EnumerateObject().Select(p => p.Name));
        // The open packet carries the Engine.IO session id, and the Socket.IO id must differ from
        // it.
        Assert.DoesNotContain(payload.RootElement.GetProperty("sid").GetString()!, open!);
        Assert.Equal("42[\"auth\",{\"token\":\"abc\"}]", auth);
    }

    /// <summary>
    /// The unknown namespace is answered with a connect error, type 4, and no auth event follows,
    /// hence the null.
    /// </summary>
    [Theory]
    [InlineData("40/custom", "40/custom,", "42/custom,[\"auth\",{}]")]
    [InlineData("40/custom,", "40/custom,", "42/custom,[\"auth\",{}]")]
    [InlineData("40/random,", "44/random,{\"message\":\"Invalid namespace\"}", null)]
    public async Task Connects_to_a_namespace_written_with_or_without_its_comma(string connect, string answerStart, string? next)
    {
        await using var ws = await OpenAsync();
        await ws.ReceiveTextAsync();

        await ws.SendTextAsync(connect);

        Assert.StartsWith(answerStart, await ws.ReceiveTextAsync());
        if (next is not null)
        {
            Assert.Equal(next, await ws.ReceiveTextAsync());
        }
    }

    [Fact]
    public async Task Binary_event_and_binary_ack_keep_placeholders_and_attachments()
    {
        await using var ws = await ConnectedAsync();

        // "451-" is a message holding a binary event with 1 attachment; the bytes follow in a
        // binary frame of their own.
        await ws.SendTextAsync("451-[\"message\",{\"_placeholder\":true,\"num\":0}]");
        await ws.SendBinaryAsync([1, 2, 3]);
        var back = await ws.ReceiveTextAsync();
        var attachment = await ws.ReceiveAsync();
        // Here 7 is the ack id. The answer "462-7" is a binary ack, type 6, with 2 attachments for
        // the same id, and it carries no event name.
        await ws.SendTextAsync("452-7[\"message-with-ack\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]");
        await ws.SendBinaryAsync([4]);
        await ws.SendBinaryAsync([5, 6]);
        var ack = await ws.ReceiveTextAsync();
        var first = await ws.ReceiveAsync();
        var second = await ws.ReceiveAsync();

        Assert.Equal("451-[\"message-back\",{\"_placeholder\":true,\"num\":0}]", back);
        Assert.Equal(new byte[] { 1, 2, 3 }, attachment);
        Assert.Equal("462-7[{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]", ack);
        Assert.Equal(new byte[] { 4 }, first);
        Assert.Equal(new byte[] { 5, 6 }, second);
    }

    /// <summary>
    /// The limit applies to the sum: 500,000 + 500,000 is exactly 1,000,000 and passes, while
    /// 600,000 + 400,001 is one byte over, though each attachment alone would fit.
    /// </summary>
    [Theory]
    [InlineData(500_000, 500_000, true)]
    [InlineData(600_000, 400_001, false)]
    public async Task A_binary_event_is_handled_only_while_its_attachments_together_stay_within_the_payload_limit(int first, int second, bool handled)
    {
        await using var ws = await ConnectedAsync();

        await ws.SendTextAsync("452-[\"message\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]");
        await ws.SendBinaryAsync(new byte[first]);
        await ws.SendBinaryAsync(new byte[second]);

        var back = await ws.ReceiveTextAsync();
        // An event over the limit gets no reply, and the read then gives null.
        Assert.Equal(handled, back is not null);
        if (handled)
        {
            Assert.Equal(first, Assert.IsType<byte[]>(await ws.ReceiveAsync()).Length);
            Assert.Equal(second, Assert.IsType<byte[]>(await ws.ReceiveAsync()).Length);
        }
    }

    [Fact]
    public async Task Event_arguments_come_back_with_their_exact_text()
    {
        await using var ws = await ConnectedAsync();
        // Each argument would change if it were parsed and written again: 1.50 could become 1.5,
        // and the escaped é and the bare ✓ could swap their spellings.
        const string args = "[\"message\",1.50,\"h\\u00e9 ✓\",{\"b\":[true,null]}]";

        await ws.SendTextAsync("42" + args);
        // "4213" is an event with ack id 13, so its answer starts with "4313" and holds the
        // arguments without the name.
        await ws.SendTextAsync("4213" + args.Replace("\"message\"", "\"message-with-ack\""));

        Assert.Equal("42" + args.Replace("\"message\"", "\"message-back\""), await ws.ReceiveTextAsync());
        Assert.Equal("4313[1.50,\"h\\u00e9 ✓\",{\"b\":[true,null]}]", await ws.ReceiveTextAsync());
    }

    /// <summary>
    /// Covers both layers: "9" and "4abc" have no valid packet type, "43[1]" is an ack without an
    /// id, and "42[1]" is an event whose name is no string.
    /// </summary>
    [Theory]
    [InlineData("42{}")]
    [InlineData("42abc[\"message\"]")]
    [InlineData("4abc")]
    [InlineData("42[]")]
    [InlineData("42[1]")]
    [InlineData("42[\"message\"")]
    [InlineData("43[1]")]
    [InlineData("45-[\"message\"]")]
    [InlineData("44{\"message\":\"x\"}")]
    [InlineData("40\"not an object\"")]
    [InlineData("9")]
    public async Task A_malformed_packet_closes_the_session(string packet)
    {
        await using var ws = await ConnectedAsync();

        await ws.SendTextAsync(packet);

        Assert.True(await ws.ClosedByServerAsync());
    }

    /// <summary>
    /// Half a surrogate pair is well-formed as a JSON escape but can't become valid text, so the
    /// name is unreadable although the packet's syntax is right.
    /// </summary>
    [Theory]
    [InlineData("42[\"\\ud800\"]")]
    [InlineData("42[\"a\\udc00\",1]")]
    [InlineData("4217[\"\\ud800\",{\"b\":2}]")]
    [InlineData("451-[\"\\ud800\",{\"_placeholder\":true,\"num\":0}]")]
    public async Task An_event_named_with_a_lone_surrogate_is_dropped_quietly_and_the_session_carries_on(string packet)
    {
        await using var ws = await ConnectedAsync();

        await ws.SendTextAsync(packet);
        // A binary event is complete only with its attachment; without it, the text sent next
        // would arrive in the middle of the assembly.
        if (packet.StartsWith("45", StringComparison.Ordinal))
        {
            await ws.SendBinaryAsync([1]);
        }

        // This reply must be the very next text, which shows both that the session lives and that
        // the dropped event got no answer, not even an ack for id 17.
        await ws.SendTextAsync("42[\"message\",1]");
        Assert.Equal("42[\"message-back\",1]", await ws.ReceiveTextAsync());
        Assert.DoesNotContain(_logs.Entries, line => line.Level > LogLevel.Debug || line.Exception is not null);
    }

    [Fact]
    public async Task A_session_whose_first_packet_is_no_connect_is_closed()
    {
        // The Engine.IO session is open at this point, but no namespace has been joined.
        await using var ws = await OpenAsync();
        await ws.ReceiveTextAsync();

        await ws.SendTextAsync("42[\"message\",1]");

        Assert.True(await ws.ClosedByServerAsync());
    }

    [Fact]
    public async Task Leaving_a_namespace_keeps_the_session_and_its_pings()
    {
        await using var ws = await ConnectedAsync();

        // Leaves the default namespace, the only one joined, so the session is briefly in none.
        await ws.SendTextAsync("41");
        await ws.SendTextAsync("40/custom,");

        Assert.StartsWith("40/custom,{\"sid\":", await ws.ReceiveTextAsync());
        Assert.Equal("42/custom,[\"auth\",{}]", await ws.ReceiveTextAsync());
        // Makes the server's next ping due; "2" is the Engine.IO ping packet.
        _time.Advance(TimeSpan.FromMilliseconds(300));
        Assert.Equal("2", await ws.ReceiveAsync());
    }

    private async Task<RawWebSocket> OpenAsync() => await RawWebSocket.ConnectAsync(_host.Url, "/socket.io/?EIO=4&transport=websocket");

    /// <summary>
    /// Reads the open packet, the connect answer and the auth event, so that the caller's first
    /// read is the reply to its own packet. The auth payload is {} because "40" carries none.
    /// </summary>
    private async Task<RawWebSocket> ConnectedAsync()
    {
        var ws = await OpenAsync();
        await ws.ReceiveTextAsync();
        await ws.SendTextAsync("40");
        await ws.ReceiveTextAsync();
        Assert.Equal("42[\"auth\",{}]", await ws.ReceiveTextAsync());
        return ws;
    }
}
