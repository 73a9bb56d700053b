/*
 * Drives websocket upgrades over a raw connection, so that each test controls how the request
 * bytes are split, which request comes first and which frames share a write. Every test gets its
 * own protocol test host and derives its request from one valid upgrade head, mostly by replacing
 * a piece of text in it. Replies are read in wire order from the same connection, so a test has to
 * consume each head, body or frame before it can look at the next one. The error cases check the
 * status line, and for unservable queries the exact JSON body too.
 */
using System.Net;
using System.Text.Json;

namespace Korvane.SocketIo.Tests;

/// <summary>
/// Websocket upgrades as the bytes arrive on a connection: taken straight from the connection when
/// they are its first request, by the HTTP stack when they come later, the same to the client either way.
/// </summary>
public sealed class ConnectionUpgradeTests : IAsyncLifetime
{
    private const string Upgrade = RawConnection.Upgrade;

    private TestSocketIoHost _host = null!;

    public async Task InitializeAsync() => _host = await TestSocketIoHost.StartProtocolTestHostAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Theory]
    [InlineData("first request, one write", 0)]
    [InlineData("first request, a few bytes at a time", 7)]
    public async Task A_first_request_upgrade_opens_a_session_that_echoes(string _, int chunk)
    {
        // A chunk of 0 sends the head in one write, while 7 splits it into small pieces, so the
        // server has to gather the head over several reads.
        using var connection = await ConnectAsync();
        await connection.SendAsync(Upgrade, chunk);

        var response = await connection.ReadHeadAsync();
        Assert.StartsWith("HTTP/1.1 101 ", response);
        // The accept value is computed from the request's key as the websocket standard lays down
        // (SHA-1 over the key and a fixed GUID, in base64), so this constant holds only as long as
        // the key in the upgrade head stays the same.
        Assert.Equal("s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", RawConnection.Header(response, "Sec-WebSocket-Accept"));
        Assert.StartsWith("0{", await connection.ReadTextFrameAsync());
        await connection.SendAsync(RawConnection.Frame(0x81, "4hello"));
        Assert.Equal("4hello", await connection.ReadTextFrameAsync());
    }

    [Fact]
    public async Task A_ping_between_the_frames_of_a_message_is_answered_and_the_message_arrives_whole()
    {
        using var connection = await ConnectAsync();
        await connection.SendAsync(Upgrade);
        await connection.ReadHeadAsync();
        await connection.ReadTextFrameAsync();

        // One text message in two frames with a ping between them: 0x01 starts the text without
        // the final bit, 0x89 is a complete ping, and 0x80 is the final continuation.
        await connection.SendAsync(RawConnection.Frame(0x01, "4hel"));
        await connection.SendAsync(RawConnection.Frame(0x89, "p"));
        await connection.SendAsync(RawConnection.Frame(0x80, "lo"));

        // The pong (0x8A, length 1, the ping's own payload) comes first, because the message is
        // not complete, and so not echoed, until the third frame.
        Assert.Equal([0x8A, 1, (byte)'p'], await connection.ReadBytesAsync(3));
        Assert.Equal("4hello", await connection.ReadTextFrameAsync());
    }

    [Fact]
    public async Task An_upgrade_after_a_polling_request_on_the_same_connection_takes_over_the_session()
    {
        using var connection = await ConnectAsync();
        await connection.SendAsync("GET /engine.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: localhost\r\n\r\n");
        var response = await connection.ReadHeadAsync();
        Assert.StartsWith("HTTP/1.1 200 ", response);
        // The body has to be read to its end, or its bytes would be taken for the start of the
        // next response. Its first character is the packet type, which is cut off before the JSON
        // is parsed.
        var body = await connection.ReadBodyAsync(response);
        var sid = JsonDocument.Parse(body[1..]).RootElement.GetProperty("sid").GetString();

        // Adding the sid to the query ties the websocket to the polling session; without it the
        // request would open a new session.
        await connection.SendAsync(Upgrade.Replace("transport=websocket", $"transport=websocket&sid={sid}", StringComparison.Ordinal));

        Assert.StartsWith("HTTP/1.1 101 ", await connection.ReadHeadAsync());
        await connection.SendAsync(RawConnection.Frame(0x81, "2probe"));
        Assert.Equal("3probe", await connection.ReadTextFrameAsync());
    }

    [Fact]
    public async Task A_poll_sent_right_after_the_probe_and_the_upgrade_packet_gets_400()
    {
        using var polling = new PollingClient(_host.Url);
        var (sid, _) = await polling.HandshakeAsync();
        using var connection = await ConnectAsync();
        await connection.SendAsync(Upgrade.Replace("transport=websocket", $"transport=websocket&sid={sid}", StringComparison.Ordinal));
        Assert.StartsWith("HTTP/1.1 101 ", await connection.ReadHeadAsync());

        // Both frames go out in a single write, so the upgrade packet reaches the server together
        // with the probe.
        await connection.SendAsync([.. RawConnection.Frame(0x81, "2probe"), .. RawConnection.Frame(0x81, "5")]);

        // The probe's answer shows the server has read the write that carries the upgrade packet too; a poll sent
        // before that could cross the websocket's bytes on the wire, which no server can order.
        Assert.Equal("3probe", await connection.ReadTextFrameAsync());
        // The refused poll does not harm the session: the websocket still echoes afterwards.
        Assert.Equal(HttpStatusCode.BadRequest, (await polling.PollAsync(sid)).Status);
        await connection.SendAsync(RawConnection.Frame(0x81, "4hello"));
        Assert.Equal("4hello", await connection.ReadTextFrameAsync());
    }

    /// <summary>
    /// Each row breaks one thing in a valid head, and most run both as the first request and after
    /// a polling request, so that both ways of taking an upgrade are held to the same answer. The
    /// 17-byte key is 24 characters of base64, just like the valid 16-byte one, so only its decoded
    /// length gives it away.
    /// </summary>
    [Theory]
    [InlineData("a key of 1 byte", "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", "Sec-WebSocket-Key: x", true)]
    [InlineData("a key of 1 byte", "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", "Sec-WebSocket-Key: x", false)]
    [InlineData("an empty key", "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", "Sec-WebSocket-Key: ", true)]
    [InlineData("an empty key", "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", "Sec-WebSocket-Key: ", false)]
    [InlineData("a key of 17 bytes", "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==", "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZSE=", true)]
    [InlineData("two hosts", "Host: localhost", "Host: localhost\r\nHost: evil", true)]
    [InlineData("two hosts", "Host: localhost", "Host: localhost\r\nHost: evil", false)]
    [InlineData("HTTP/1.0", "HTTP/1.1", "HTTP/1.0", true)]
    [InlineData("HTTP/1.0", "HTTP/1.1", "HTTP/1.0", false)]
    [InlineData("a lower-case method", "GET ", "get ", true)]
    [InlineData("a lower-case method", "GET ", "get ", false)]
    public async Task An_upgrade_head_that_breaks_the_rules_gets_400(string _, string part, string replacement, bool firstRequest)
    {
        using var connection = await ConnectAsync();
        // A complete polling exchange first makes the upgrade a later request on the connection;
        // reading its body leaves the upgrade's answer as the next thing to read.
        if (!firstRequest)
        {
            await connection.SendAsync("GET /engine.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: localhost\r\n\r\n");
            await connection.ReadBodyAsync(await connection.ReadHeadAsync());
        }

        await connection.SendAsync(Upgrade.Replace(part, replacement, StringComparison.Ordinal));

        Assert.StartsWith("HTTP/1.1 400 ", await connection.ReadHeadAsync());
    }

    /// <summary>
    /// The query is replaced inside an otherwise valid upgrade. A parameter given twice is refused
    /// even if both values are good: two of transport=websocket count as an unknown transport.
    /// </summary>
    [Theory]
    [InlineData("transport=websocket&sid=unknown", "{\"code\":1,\"message\":\"Session ID unknown\"}")]
    [InlineData("transport=websocket&EIO=3", "{\"code\":5,\"message\":\"Unsupported protocol version\"}")]
    [InlineData("transport=websocket&EIO=4", "{\"code\":5,\"message\":\"Unsupported protocol version\"}")]
    [InlineData("transport=flash", "{\"code\":0,\"message\":\"Transport unknown\"}")]
    [InlineData("transport=websocket&transport=websocket", "{\"code\":0,\"message\":\"Transport unknown\"}")]
    public async Task An_upgrade_that_cannot_be_served_gets_the_endpoints_own_error(string query, string error)
    {
        using var connection = await ConnectAsync();
        await connection.SendAsync(Upgrade.Replace("transport=websocket", query, StringComparison.Ordinal));

        // The refusal is an ordinary HTTP response with a JSON body, so the client learns the
        // reason before any websocket exists.
        var response = await connection.ReadHeadAsync();
        Assert.StartsWith("HTTP/1.1 400 ", response);
        Assert.Equal(error, await connection.ReadBodyAsync(response));
    }

    private Task<RawConnection> ConnectAsync() => RawConnection.ConnectAsync(_host.Url);
}
