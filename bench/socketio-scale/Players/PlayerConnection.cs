using System.Buffers;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;

namespace Korvane.Bench.SocketIoScale.Players;

/// <summary>
/// One player's real-time channel, opened as the game's client opens it: TCP (from a chosen loopback source address),
/// TLS trusting only the server's certificate, the websocket upgrade of /socket.io/ (Engine.IO 4), Socket.IO's connect
/// to "/" and "joinRoom" to the game's room. Then it answers pings and hands every event to its owner. It keeps
/// no buffer while it waits (a zero-byte read waits for data, a pooled buffer then takes it) and runs as one task
/// for its whole life, none per message.
/// </summary>
public sealed class PlayerConnection
{
    private const int ReadSize = 16 * 1024;

    // IPPROTO_IP's IP_BIND_ADDRESS_NO_PORT (Linux): a bound source address takes its port at connect, per server.
    private const int IpProtocol = 0;
    private const int BindAddressNoPort = 24;

    // What the game's client sends once connected: its knock, then the join of the game's room.
    private static readonly byte[] KnockPacket = "42[\"KnockKnock\",null]"u8.ToArray();
    private static readonly byte[] JoinRoomPacket = "42[\"joinRoom\",{\"roomId\":\"Korvane\",\"message\":\"this is test message\"}]"u8.ToArray();

    private readonly PlayerTarget _target;
    private readonly IPAddress? _source;
    private readonly IPlayerEvents _events;
    private SslStream? _stream;
    private WebSocketFrames _frames;
    private Stage _stage;

    public PlayerConnection(int index, PlayerTarget target, IPAddress? source, IPlayerEvents events)
    {
        Index = index;
        _target = target;
        _source = source;
        _events = events;
    }

    private enum Stage
    {
        Opening,
        Connecting,
        Joined,
    }

    public int Index { get; }

    /// <summary>Connects, joins and reads until the connection ends; the owner hears of the end through <see cref="IPlayerEvents.Closed"/>.</summary>
    public async Task RunAsync()
    {
        var reason = "closed by the server";
        try
        {
            await ConnectAsync().ConfigureAwait(false);
            await ReadUntilClosedAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or AuthenticationException or InvalidDataException or ObjectDisposedException)
        {
            reason = e.Message;
        }
        finally
        {
            _stream?.Dispose();
            _events.Closed(this, reason);
        }
    }

    /// <summary>Ends the connection at once (its read fails and <see cref="RunAsync"/> returns).</summary>
    public void Abort() => _stream?.Dispose();

    private async Task ConnectAsync()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (_source is not null)
            {
                socket.SetRawSocketOption(IpProtocol, BindAddressNoPort, BitConverter.GetBytes(1));
                socket.Bind(new IPEndPoint(_source, 0));
            }

            await socket.ConnectAsync(_target.Server).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        _stream = new SslStream(new NetworkStream(socket, ownsSocket: true));
        var pinned = _target.Pinned;
        await _stream.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = _target.HostName,
            RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData),
        }).ConfigureAwait(false);

        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = $"GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: {_target.HostName}:{_target.Server.Port}\r\n"
            + $"Connection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: {key}\r\n\r\n";
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(request)).ConfigureAwait(false);
        await ReadUpgradeAsync(key).ConfigureAwait(false);
    }

    /// <summary>Reads the answer to the upgrade: 101 with the accept value the key calls for; what follows it is kept as frames.</summary>
    private async Task ReadUpgradeAsync(string key)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            var length = 0;
            while (true)
            {
                var read = await _stream!.ReadAsync(buffer.AsMemory(length)).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new IOException("the server closed the connection during the upgrade");
                }

                length += read;
                var end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
                if (end >= 0)
                {
                    CheckUpgrade(Encoding.ASCII.GetString(buffer, 0, end), key);
                    _frames.Keep(buffer.AsSpan(end + 4, length - end - 4));
                    return;
                }

                if (length == buffer.Length)
                {
                    throw new InvalidDataException("the upgrade's answer is too long");
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void CheckUpgrade(string head, string key)
    {
        if (!head.StartsWith("HTTP/1.1 101 ", StringComparison.Ordinal))
        {
            throw new InvalidDataException("the upgrade was refused: " + head.Split("\r\n")[0]);
        }

        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var line = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Sec-WebSocket-Accept:", StringComparison.OrdinalIgnoreCase));
        if (line is null || line["Sec-WebSocket-Accept:".Length..].Trim() != accept)
        {
            throw new InvalidDataException("the upgrade's Sec-WebSocket-Accept does not match its key");
        }
    }

    private async Task ReadUntilClosedAsync()
    {
        var stream = _stream!;
        var replies = new List<byte[]>();
        while (true)
        {
            // Frames kept from the upgrade's read, or a partial frame, are taken before the next wait.
            if (_frames.Kept == 0)
            {
                await stream.ReadAsync(Memory<byte>.Empty).ConfigureAwait(false);
            }

            var buffer = ArrayPool<byte>.Shared.Rent(_frames.Kept + ReadSize);
            try
            {
                var start = _frames.TakeKept(buffer);
                var read = start > 0 && WebSocketFrames.WholeFrameIn(buffer.AsSpan(0, start))
                    ? 0
                    : await stream.ReadAsync(buffer.AsMemory(start)).ConfigureAwait(false);
                if (read == 0 && start == 0)
                {
                    return;
                }

                var stamp = UnixMicrosNow();
                var ended = Handle(buffer.AsSpan(0, start + read), stamp, replies);
                foreach (var reply in replies)
                {
                    await stream.WriteAsync(reply).ConfigureAwait(false);
                }

                replies.Clear();
                if (ended)
                {
                    return;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>Takes the whole frames of <paramref name="data"/> and keeps the rest; true when the server has ended the session.</summary>
    private bool Handle(ReadOnlySpan<byte> data, long stamp, List<byte[]> replies)
    {
        while (_frames.TryNextMessage(ref data, out var opcode, out var payload))
        {
            switch (opcode)
            {
                case WebSocketFrames.Text when Packet(payload, stamp, replies):
                    _frames.Keep(data);
                    return true;
                case WebSocketFrames.Text:
                    break;
                case WebSocketFrames.Ping:
                    replies.Add(WebSocketFrames.Masked(WebSocketFrames.Pong, payload));
                    break;
                case WebSocketFrames.Close:
                    return true;
                case WebSocketFrames.Pong:
                    break;
                default:
                    throw new InvalidDataException($"websocket opcode {opcode} is not one the game's channel sends");
            }
        }

        _frames.Keep(data);
        return false;
    }

    /// <summary>One Engine.IO packet; true when it ends the session.</summary>
    private bool Packet(ReadOnlySpan<byte> packet, long stamp, List<byte[]> replies)
    {
        if (packet.IsEmpty)
        {
            throw new InvalidDataException("an empty Engine.IO packet");
        }

        switch (packet[0])
        {
            case (byte)'0' when _stage == Stage.Opening:
                replies.Add(WebSocketFrames.Masked(WebSocketFrames.Text, "40"u8));
                _stage = Stage.Connecting;
                return false;
            case (byte)'2':
                replies.Add(WebSocketFrames.Masked(WebSocketFrames.Text, "3"u8));
                return false;
            case (byte)'1':
                return true;
            case (byte)'6':
                return false;
            case (byte)'4' when packet.Length > 1:
                return Message(packet[1..], stamp, replies);
            default:
                throw new InvalidDataException($"Engine.IO packet '{(char)packet[0]}' was not expected now");
        }
    }

    /// <summary>One Socket.IO packet on the default namespace; true when it ends the session.</summary>
    private bool Message(ReadOnlySpan<byte> packet, long stamp, List<byte[]> replies)
    {
        switch (packet[0])
        {
            case (byte)'0' when _stage == Stage.Connecting:
                replies.Add(WebSocketFrames.Masked(WebSocketFrames.Text, KnockPacket));
                replies.Add(WebSocketFrames.Masked(WebSocketFrames.Text, JoinRoomPacket));
                _stage = Stage.Joined;
                _events.Joined(this);
                return false;
            case (byte)'2':
                // An ack id may stand before the array; the game's announcements carry none.
                var array = packet.IndexOf((byte)'[');
                if (array < 0)
                {
                    throw new InvalidDataException("a Socket.IO event without its array");
                }

                _events.Event(this, packet[array..], stamp);
                return false;
            case (byte)'1':
                return true;
            case (byte)'4':
                throw new InvalidDataException("the server refused the Socket.IO connect: " + Encoding.UTF8.GetString(packet[1..]));
            default:
                throw new InvalidDataException($"Socket.IO packet '{(char)packet[0]}' was not expected now");
        }
    }

    private static long UnixMicrosNow() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
}
