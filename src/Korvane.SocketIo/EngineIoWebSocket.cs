using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Korvane.SocketIo;

/// <summary>
/// The server side of one RFC 6455 websocket, read and written straight on the connection's pipes
/// (the transport's own, or the stream an HTTP upgrade hands over). What is sent arrives framed
/// already (a broadcast is framed once for every session), one write at a time; what is received is
/// unmasked into a pooled buffer, one message at a time, and an idle websocket holds no buffer.
/// </summary>
internal sealed class EngineIoWebSocket
{
    private const byte Continuation = 0;
    private const byte TextOpcode = 1;
    private const byte BinaryOpcode = 2;
    private const byte CloseOpcode = 8;
    private const byte PingOpcode = 9;
    private const byte PongOpcode = 10;
    private const int MaxHeaderSize = 14;
    private const int MaxControlPayload = 125;
    private const int InitialSize = 1024;

    private static readonly byte[] SwitchingProtocols = Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: ");

    private readonly PipeReader _input;
    private readonly PipeWriter _output;
    private readonly Action _abort;
    private readonly Socket? _socket;
    private readonly int _limit;
    private byte[] _buffer = [];
    private int _count;
    private byte _messageOpcode;
    private bool _final;
    private long _frameLeft;
    private int _mask;
    private int _maskOffset;
    private bool _inFrame;
    private Task<ReadResult>? _waitingRead;

    private EngineIoWebSocket(PipeReader input, PipeWriter output, Action abort, Socket? socket, int limit)
    {
        _input = input;
        _output = output;
        _abort = abort;
        _socket = socket;
        _limit = limit;
    }

    /// <summary>
    /// Called when <see cref="ReceiveAsync"/> waits for bytes while none are on their way in: all
    /// received so far is handled. While set, <see cref="InputOnItsWay"/> tells whether that still holds.
    /// </summary>
    public Action? Waiting { get; set; }

    /// <summary>
    /// After <see cref="Waiting"/> was called: whether bytes have come since, to the connection (not
    /// read yet) or to the read that waits (not handled yet).
    /// </summary>
    public bool InputOnItsWay => Volatile.Read(ref _waitingRead) is { IsCompleted: true } || BytesOnTheirWay();

    /// <summary>The bytes of the last message received.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _count);

    /// <summary>Whether a request asks for a websocket this endpoint can speak (RFC 6455 4.2.1: a GET of HTTP/1.1, a 16-byte key).</summary>
    public static bool IsRequest(HttpContext context) =>
        context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true }

        // Methods are case-sensitive (RFC 9110 9.1).
        && context.Request.Method == HttpMethods.Get
        && context.Request.Protocol == HttpProtocol.Http11
        && context.Request.Headers.SecWebSocketVersion == "13"
        && context.Request.Headers.SecWebSocketKey.Count == 1
        && IsKey(context.Request.Headers.SecWebSocketKey.ToString())
        && context.Request.Headers.Upgrade.ToString().Contains("websocket", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a Sec-WebSocket-Key is 16 bytes in base64.</summary>
    public static bool IsKey(string key)
    {
        Span<byte> nonce = stackalloc byte[16];
        return key.Length == 24 && Convert.TryFromBase64String(key, nonce, out var written) && written == 16;
    }

    /// <summary>Completes the handshake (101) of a request and hands over the connection under it.</summary>
    public static async Task<EngineIoWebSocket> AcceptAsync(HttpContext context, int maxPayload)
    {
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = AcceptKey(context.Request.Headers.SecWebSocketKey.ToString());
        var upgraded = await context.Features.GetRequiredFeature<IHttpUpgradeFeature>().UpgradeAsync();

        // Zero-byte reads: an idle websocket waits for data without holding a buffer.
        var input = PipeReader.Create(upgraded, new StreamPipeReaderOptions(minimumReadSize: 1024, leaveOpen: true, useZeroByteReads: true));
        var output = PipeWriter.Create(upgraded, new StreamPipeWriterOptions(leaveOpen: true));
        return new EngineIoWebSocket(input, output, context.Abort, context.Features.Get<IConnectionSocketFeature>()?.Socket, maxPayload);
    }

    /// <summary>
    /// Completes the handshake (101) of an upgrade read off a connection's own pipes (its head
    /// already consumed), and speaks the websocket on those pipes from then on.
    /// </summary>
    public static async Task<EngineIoWebSocket> AcceptAsync(IDuplexPipe transport, Action abort, Socket? socket, string key, int maxPayload)
    {
        var output = transport.Output;
        output.Write(SwitchingProtocols);
        output.Write(Encoding.ASCII.GetBytes(AcceptKey(key) + "\r\n\r\n"));
        var flushed = await output.FlushAsync();
        if (flushed.IsCompleted)
        {
            throw new IOException("The connection closed before the handshake went out.");
        }

        return new EngineIoWebSocket(transport.Input, output, abort, socket, maxPayload);
    }

    /// <summary>One unmasked server frame, header and payload in one array.</summary>
    public static byte[] Frame(bool binary, ReadOnlySpan<byte> payload) => Frame(binary ? BinaryOpcode : TextOpcode, payload);

    /// <summary>A close frame with that status (none for <see cref="WebSocketCloseStatus.Empty"/>).</summary>
    public static byte[] CloseFrame(WebSocketCloseStatus status)
    {
        if (status == WebSocketCloseStatus.Empty)
        {
            return Frame(CloseOpcode, []);
        }

        Span<byte> code = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(code, (ushort)status);
        return Frame(CloseOpcode, code);
    }

    /// <summary>Writes whole frames; the task is complete at once unless the connection pushes back.</summary>
    /// <exception cref="IOException">The connection is closed.</exception>
    public async ValueTask WriteAsync(ReadOnlyMemory<byte> frames, CancellationToken cancellation = default)
    {
        var flushed = await _output.WriteAsync(frames, cancellation);
        if (flushed.IsCompleted)
        {
            throw new IOException("The connection is closed.");
        }
    }

    /// <summary>Ends the connection at once.</summary>
    public void Abort() => _abort();

    /// <summary>The pong frame that answers the last ping received.</summary>
    public byte[] Pong { get; private set; } = [];

    /// <summary>
    /// Receives the next whole message (its bytes in <see cref="Written"/>), ping (its answer in
    /// <see cref="Pong"/>; a ping may come between the frames of a message) or the client's close.
    /// </summary>
    /// <exception cref="WebSocketFailedException">The client broke the protocol (its close status says how), or its message is over the limit.</exception>
    /// <exception cref="WebSocketException">The client went away mid-message.</exception>
    public async Task<WebSocketReceived> ReceiveAsync(CancellationToken cancellation)
    {
        if (_messageOpcode == 0)
        {
            ReturnBuffer();
        }

        while (true)
        {
            var reading = _input.ReadAsync(cancellation);
            ReadResult result;
            if (!reading.IsCompleted && Waiting is { } waiting)
            {
                var read = reading.AsTask();
                Volatile.Write(ref _waitingRead, read);
                if (!BytesOnTheirWay())
                {
                    waiting();
                }

                result = await read;
                Volatile.Write(ref _waitingRead, null);
            }
            else
            {
                result = await reading;
            }

            var buffer = result.Buffer;
            WebSocketReceived message;
            var done = false;
            try
            {
                done = Parse(ref buffer, out message);
            }
            finally
            {
                // What follows a whole message is looked at by the next call, not waited past.
                _input.AdvanceTo(buffer.Start, done ? buffer.Start : buffer.End);
            }

            if (done)
            {
                return message;
            }

            if (result.IsCompleted || result.IsCanceled)
            {
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely);
            }
        }
    }

    private bool BytesOnTheirWay()
    {
        try
        {
            return _socket is { Available: > 0 };
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            return false;
        }
    }

    private static string AcceptKey(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key.Trim() + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    private static byte[] Frame(byte opcode, ReadOnlySpan<byte> payload)
    {
        var header = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
        var frame = new byte[header + payload.Length];
        frame[0] = (byte)(0x80 | opcode);
        if (header == 2)
        {
            frame[1] = (byte)payload.Length;
        }
        else if (header == 4)
        {
            frame[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
        }
        else
        {
            frame[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length);
        }

        payload.CopyTo(frame.AsSpan(header));
        return frame;
    }

    /// <summary>Takes what it can from <paramref name="buffer"/>; true once a message, a ping or the close is complete.</summary>
    private bool Parse(ref ReadOnlySequence<byte> buffer, out WebSocketReceived message)
    {
        message = WebSocketReceived.Close;
        Span<byte> header = stackalloc byte[MaxHeaderSize];
        while (true)
        {
            if (!_inFrame)
            {
                var available = (int)Math.Min(buffer.Length, MaxHeaderSize);
                if (available < 2)
                {
                    return false;
                }

                buffer.Slice(0, available).CopyTo(header);
                var first = header[0];
                var second = header[1];
                if ((first & 0x70) != 0 || (second & 0x80) == 0)
                {
                    // Reserved bits (no extension was agreed) or an unmasked client frame.
                    throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
                }

                var length = (long)(second & 0x7F);
                var size = 6;
                if (length == 126)
                {
                    size = 8;
                }
                else if (length == 127)
                {
                    size = 14;
                }

                if (available < size)
                {
                    return false;
                }

                if (size == 8)
                {
                    length = BinaryPrimitives.ReadUInt16BigEndian(header[2..]);
                }
                else if (size == 14)
                {
                    // The most significant bit must be 0.
                    length = BinaryPrimitives.ReadInt64BigEndian(header[2..]);
                    if (length < 0)
                    {
                        throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
                    }
                }

                var mask = BinaryPrimitives.ReadInt32LittleEndian(header[(size - 4)..]);
                var opcode = (byte)(first & 0x0F);
                var final = (first & 0x80) != 0;
                if (opcode >= CloseOpcode)
                {
                    if (!final || length > MaxControlPayload)
                    {
                        throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
                    }

                    if (buffer.Length < size + length)
                    {
                        return false;
                    }

                    var payload = buffer.Slice(size, length).ToArray();
                    Unmask(payload, mask, 0);
                    buffer = buffer.Slice(size + length);
                    if (opcode == CloseOpcode)
                    {
                        CheckClosePayload(payload);
                        return true;
                    }

                    if (opcode == PingOpcode)
                    {
                        Pong = Frame(PongOpcode, payload);
                        message = WebSocketReceived.Ping;
                        return true;
                    }

                    if (opcode != PongOpcode)
                    {
                        throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
                    }

                    continue;
                }

                if ((opcode == Continuation) == (_messageOpcode == 0) || opcode > BinaryOpcode)
                {
                    throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
                }

                // Subtracted, not added: a 63-bit length would wrap the sum past the limit.
                if (length > _limit - _count)
                {
                    throw new WebSocketFailedException(WebSocketCloseStatus.MessageTooBig);
                }

                if (opcode != Continuation)
                {
                    _messageOpcode = opcode;
                }

                Reserve(_count + (int)length);
                buffer = buffer.Slice(size);
                _final = final;
                _frameLeft = length;
                _mask = mask;
                _maskOffset = 0;
                _inFrame = true;
            }

            var take = (int)Math.Min(_frameLeft, buffer.Length);
            var target = _buffer.AsSpan(_count, take);
            buffer.Slice(0, take).CopyTo(target);
            Unmask(target, _mask, _maskOffset);
            buffer = buffer.Slice(take);
            _count += take;
            _maskOffset += take;
            _frameLeft -= take;
            if (_frameLeft > 0)
            {
                return false;
            }

            _inFrame = false;
            if (_final)
            {
                message = _messageOpcode == TextOpcode ? WebSocketReceived.Text : WebSocketReceived.Binary;
                _messageOpcode = 0;
                return true;
            }
        }
    }

    /// <summary>A close frame's payload: empty, or a status a peer may send and a UTF-8 reason (RFC 6455 7.4).</summary>
    private static void CheckClosePayload(ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0)
        {
            return;
        }

        var status = payload.Length < 2 ? 0 : BinaryPrimitives.ReadUInt16BigEndian(payload);
        if (status is not ((>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999)))
        {
            throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
        }

        if (!Utf8.IsValid(payload[2..]))
        {
            throw new WebSocketFailedException(WebSocketCloseStatus.InvalidPayloadData);
        }
    }

    private static void Unmask(Span<byte> data, int mask, int offset)
    {
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= (byte)(mask >> (((offset + i) & 3) * 8));
        }
    }

    private void Reserve(int size)
    {
        if (size <= _buffer.Length)
        {
            return;
        }

        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(size, Math.Min(Math.Max(_buffer.Length * 2, InitialSize), _limit)));
        _buffer.AsSpan(0, _count).CopyTo(larger);
        if (_buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
        }

        _buffer = larger;
    }

    private void ReturnBuffer()
    {
        if (_buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = [];
        }

        _count = 0;
    }
}

/// <summary>What <see cref="EngineIoWebSocket.ReceiveAsync"/> received.</summary>
internal enum WebSocketReceived
{
    Text,
    Binary,
    Ping,
    Close,
}

/// <summary>
/// The client broke the protocol, or sent a message over the payload limit: the connection fails with
/// a close frame of <see cref="Status"/> (RFC 6455 7.1.7).
/// </summary>
internal sealed class WebSocketFailedException(WebSocketCloseStatus status)
    : Exception($"The websocket fails with status {(int)status}.")
{
    public WebSocketCloseStatus Status { get; } = status;
}
