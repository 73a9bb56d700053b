using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Korvane.Server.Tests.SocketIo;

/// <summary>
/// Websocket upgrades as the bytes arrive on a connection: taken straight from the connection when
/// they are its first request, by the HTTP stack when they come later, the same to the client either way.
/// </summary>
public sealed class ConnectionUpgradeTests : IAsyncLifetime
{
    private const string Upgrade = "GET /engine.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: localhost\r\n"
        + "Connection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n";

    private TestSocketIoHost _host = null!;

    public async Task InitializeAsync() => _host = await TestSocketIoHost.StartProtocolTestHostAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Theory]
    [InlineData("first request, one write", 0)]
    [InlineData("first request, a few bytes at a time", 7)]
    public async Task A_first_request_upgrade_opens_a_session_that_echoes(string _, int chunk)
    {
        using var connection = await ConnectAsync();
        await SendAsync(connection, Upgrade, chunk);

        var response = await ReadHeadAsync(connection);
        Assert.StartsWith("HTTP/1.1 101 ", response);
        Assert.Equal("s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", Header(response, "Sec-WebSocket-Accept"));
        Assert.StartsWith("0{", await ReadTextFrameAsync(connection));
        await connection.GetStream().WriteAsync(MaskedText("4hello"));
        Assert.Equal("4hello", await ReadTextFrameAsync(connection));
    }

    [Fact]
    public async Task A_ping_between_the_frames_of_a_message_is_answered_and_the_message_arrives_whole()
    {
        using var connection = await ConnectAsync();
        await SendAsync(connection, Upgrade, 0);
        await ReadHeadAsync(connection);
        await ReadTextFrameAsync(connection);

        await connection.GetStream().WriteAsync(Masked(0x01, "4hel"));
        await connection.GetStream().WriteAsync(Masked(0x89, "p"));
        await connection.GetStream().WriteAsync(Masked(0x80, "lo"));

        Assert.Equal([0x8A, 1, (byte)'p'], await ReadBytesAsync(connection, 3));
        Assert.Equal("4hello", await ReadTextFrameAsync(connection));
    }

    [Fact]
    public async Task An_upgrade_after_a_polling_request_on_the_same_connection_takes_over_the_session()
    {
        using var connection = await ConnectAsync();
        await SendAsync(connection, "GET /engine.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: localhost\r\n\r\n", 0);
        var response = await ReadHeadAsync(connection);
        Assert.StartsWith("HTTP/1.1 200 ", response);
        var body = await ReadBodyAsync(connection, response);
        var sid = JsonDocument.Parse(body[1..]).RootElement.GetProperty("sid").GetString();

        await SendAsync(connection, Upgrade.Replace("transport=websocket", $"transport=websocket&sid={sid}", StringComparison.Ordinal), 0);

        Assert.StartsWith("HTTP/1.1 101 ", await ReadHeadAsync(connection));
        await connection.GetStream().WriteAsync(MaskedText("2probe"));
        Assert.Equal("3probe", await ReadTextFrameAsync(connection));
    }

    [Theory]
    [InlineData("transport=websocket&sid=unknown", "{\"code\":1,\"message\":\"Session ID unknown\"}")]
    [InlineData("transport=websocket&EIO=3", "{\"code\":5,\"message\":\"Unsupported protocol version\"}")]
    public async Task An_upgrade_that_cannot_be_served_gets_the_endpoints_own_error(string query, string error)
    {
        using var connection = await ConnectAsync();
        await SendAsync(connection, Upgrade.Replace("transport=websocket", query, StringComparison.Ordinal), 0);

        var response = await ReadHeadAsync(connection);
        Assert.StartsWith("HTTP/1.1 400 ", response);
        Assert.Equal(error, await ReadBodyAsync(connection, response));
    }

    private async Task<TcpClient> ConnectAsync()
    {
        var client = new TcpClient { ReceiveTimeout = 10_000 };
        await client.ConnectAsync(_host.Url.Host, _host.Url.Port);
        return client;
    }

    private static async Task SendAsync(TcpClient connection, string text, int chunk)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        if (chunk == 0)
        {
            await connection.GetStream().WriteAsync(bytes);
            return;
        }

        for (var at = 0; at < bytes.Length; at += chunk)
        {
            await connection.GetStream().WriteAsync(bytes.AsMemory(at, Math.Min(chunk, bytes.Length - at)));
            await Task.Delay(2);
        }
    }

    private static async Task<string> ReadHeadAsync(TcpClient connection)
    {
        var head = new StringBuilder();
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            head.Append((char)await ReadByteAsync(connection));
        }

        return head.ToString();
    }

    private static string? Header(string head, string name) =>
        head.Split("\r\n").FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim();

    /// <summary>The body after that head, by its length or in chunks.</summary>
    private static async Task<string> ReadBodyAsync(TcpClient connection, string head)
    {
        if (Header(head, "Content-Length") is { } length)
        {
            return Encoding.UTF8.GetString(await ReadBytesAsync(connection, int.Parse(length, CultureInfo.InvariantCulture)));
        }

        Assert.Equal("chunked", Header(head, "Transfer-Encoding"));
        var body = new List<byte>();
        while (true)
        {
            var size = int.Parse(await ReadLineAsync(connection), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            body.AddRange(await ReadBytesAsync(connection, size));
            await ReadLineAsync(connection);
            if (size == 0)
            {
                return Encoding.UTF8.GetString([.. body]);
            }
        }
    }

    private static async Task<string> ReadLineAsync(TcpClient connection)
    {
        var line = new StringBuilder();
        while (!line.ToString().EndsWith("\r\n", StringComparison.Ordinal))
        {
            line.Append((char)await ReadByteAsync(connection));
        }

        return line.ToString()[..^2];
    }

    private static async Task<byte[]> ReadBytesAsync(TcpClient connection, int count)
    {
        var bytes = new byte[count];
        await connection.GetStream().ReadExactlyAsync(bytes);
        return bytes;
    }

    /// <summary>The next unmasked text frame from the server, under 126 bytes.</summary>
    private static async Task<string> ReadTextFrameAsync(TcpClient connection)
    {
        var header = await ReadBytesAsync(connection, 2);
        Assert.Equal(0x81, header[0]);
        return Encoding.UTF8.GetString(await ReadBytesAsync(connection, header[1]));
    }

    private static async Task<int> ReadByteAsync(TcpClient connection) => (await ReadBytesAsync(connection, 1))[0];

    private static byte[] MaskedText(string text) => Masked(0x81, text);

    /// <summary>A client frame: its first byte (FIN and opcode) and a short payload, masked.</summary>
    private static byte[] Masked(byte first, string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        byte[] mask = [1, 2, 3, 4];
        var frame = new byte[6 + payload.Length];
        frame[0] = first;
        frame[1] = (byte)(0x80 | payload.Length);
        mask.CopyTo(frame, 2);
        for (var i = 0; i < payload.Length; i++)
        {
            frame[6 + i] = (byte)(payload[i] ^ mask[i % 4]);
        }

        return frame;
    }
}
