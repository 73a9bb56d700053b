using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Korvane.SocketIo.Tests;

/// <summary>A bare TCP connection to a test host, for requests and websocket frames byte by byte.</summary>
internal sealed class RawConnection : IDisposable
{
    /// <summary>A websocket upgrade to the echoing Engine.IO endpoint, as a first request.</summary>
    public const string Upgrade = "GET /engine.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: localhost\r\n"
        + "Connection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n";

    private readonly TcpClient _client;

    private RawConnection(TcpClient client)
    {
        _client = client;
        Stream = client.GetStream();
    }

    public NetworkStream Stream { get; }

    public static async Task<RawConnection> ConnectAsync(Uri host, int receiveBufferSize = 0)
    {
        var client = new TcpClient { ReceiveTimeout = 10_000 };
        if (receiveBufferSize > 0)
        {
            client.ReceiveBufferSize = receiveBufferSize;
        }

        await client.ConnectAsync(host.Host, host.Port);
        return new RawConnection(client);
    }

    /// <summary>A connection whose websocket to that endpoint is open, its open packet read.</summary>
    public static async Task<RawConnection> OpenWebSocketAsync(Uri host, string path = "/engine.io/", int receiveBufferSize = 0)
    {
        var connection = await ConnectAsync(host, receiveBufferSize);
        await connection.SendAsync(Upgrade.Replace("/engine.io/", path, StringComparison.Ordinal));
        Assert.StartsWith("HTTP/1.1 101 ", await connection.ReadHeadAsync());
        Assert.StartsWith("0{", await connection.ReadTextFrameAsync());
        return connection;
    }

    /// <summary>Sends the text as ASCII, whole or <paramref name="chunk"/> bytes at a time.</summary>
    public async Task SendAsync(string text, int chunk = 0)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        if (chunk == 0)
        {
            await Stream.WriteAsync(bytes);
            return;
        }

        for (var at = 0; at < bytes.Length; at += chunk)
        {
            await Stream.WriteAsync(bytes.AsMemory(at, Math.Min(chunk, bytes.Length - at)));
            await Task.Delay(2);
        }
    }

    public async Task SendAsync(byte[] bytes) => await Stream.WriteAsync(bytes);

    public async Task<string> ReadHeadAsync()
    {
        var head = new StringBuilder();
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            head.Append((char)(await ReadBytesAsync(1))[0]);
        }

        return head.ToString();
    }

    public static string? Header(string head, string name) =>
        head.Split("\r\n").FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim();

    /// <summary>The body after that head, by its length or in chunks.</summary>
    public async Task<string> ReadBodyAsync(string head)
    {
        if (Header(head, "Content-Length") is { } length)
        {
            return Encoding.UTF8.GetString(await ReadBytesAsync(int.Parse(length, CultureInfo.InvariantCulture)));
        }

        Assert.Equal("chunked", Header(head, "Transfer-Encoding"));
        var body = new List<byte>();
        while (true)
        {
            var size = int.Parse(await ReadLineAsync(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            body.AddRange(await ReadBytesAsync(size));
            await ReadLineAsync();
            if (size == 0)
            {
                return Encoding.UTF8.GetString([.. body]);
            }
        }
    }

    public async Task<byte[]> ReadBytesAsync(int count)
    {
        var bytes = new byte[count];
        await Stream.ReadExactlyAsync(bytes);
        return bytes;
    }

    /// <summary>The next server frame: its first byte (FIN and opcode) and its payload.</summary>
    public async Task<(byte First, byte[] Payload)> ReadFrameAsync()
    {
        var header = await ReadBytesAsync(2);
        Assert.Equal(0, header[1] & 0x80);
        long length = header[1] & 0x7F;
        if (length == 126)
        {
            length = BinaryPrimitives.ReadUInt16BigEndian(await ReadBytesAsync(2));
        }
        else if (length == 127)
        {
            length = BinaryPrimitives.ReadInt64BigEndian(await ReadBytesAsync(8));
        }

        return (header[0], await ReadBytesAsync((int)length));
    }

    /// <summary>The next frame, which must be text.</summary>
    public async Task<string> ReadTextFrameAsync()
    {
        var (first, payload) = await ReadFrameAsync();
        Assert.Equal(0x81, first);
        return Encoding.UTF8.GetString(payload);
    }

    /// <summary>Reads past any text frames to the server's close frame: its status (0 for none), and then the end of the connection.</summary>
    public async Task<int> ReadCloseAsync()
    {
        while (true)
        {
            var (first, payload) = await ReadFrameAsync();
            if (first == 0x88)
            {
                Assert.True(await EndedAsync(), "the connection stays open after the close frame");
                return payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(payload) : 0;
            }
        }
    }

    /// <summary>Reads (and drops) what comes until the server ends the connection; false when it is still open after the read timeout.</summary>
    public async Task<bool> EndedAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (await Stream.ReadAsync(buffer) > 0)
            {
            }

            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            return false;
        }
        catch (IOException)
        {
            // Reset by the server.
            return true;
        }
    }

    /// <summary>A client frame: its first byte (FIN, reserved bits and opcode) and its payload, masked unless told otherwise.</summary>
    public static byte[] Frame(byte first, ReadOnlySpan<byte> payload, bool masked = true, long? length = null)
    {
        var declared = length ?? payload.Length;
        var lengthBytes = declared is >= 0 and < 126 ? 0 : declared is >= 0 and <= ushort.MaxValue ? 2 : 8;
        var maskBytes = masked ? 4 : 0;
        var frame = new byte[2 + lengthBytes + maskBytes + payload.Length];
        frame[0] = first;
        frame[1] = (byte)((masked ? 0x80 : 0) | (lengthBytes == 0 ? (int)declared : lengthBytes == 2 ? 126 : 127));
        if (lengthBytes == 2)
        {
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)declared);
        }
        else if (lengthBytes == 8)
        {
            BinaryPrimitives.WriteInt64BigEndian(frame.AsSpan(2), declared);
        }

        byte[] mask = [1, 2, 3, 4];
        var at = 2 + lengthBytes;
        if (masked)
        {
            mask.CopyTo(frame, at);
            at += 4;
        }

        for (var i = 0; i < payload.Length; i++)
        {
            frame[at + i] = (byte)(masked ? payload[i] ^ mask[i % 4] : payload[i]);
        }

        return frame;
    }

    public static byte[] Frame(byte first, string text) => Frame(first, Encoding.UTF8.GetBytes(text));

    public void Dispose() => _client.Dispose();

    private async Task<string> ReadLineAsync()
    {
        var line = new StringBuilder();
        while (!line.ToString().EndsWith("\r\n", StringComparison.Ordinal))
        {
            line.Append((char)(await ReadBytesAsync(1))[0]);
        }

        return line.ToString()[..^2];
    }
}
