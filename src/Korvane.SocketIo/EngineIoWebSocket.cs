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
    private const int MaxControlPayload = 125;
    private const int SmallestMessageBuffer = 1024;

    private static readonly byte[] SwitchingProtocols = Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: ");

    private readonly PipeReader _input;
    private readonly PipeWriter _output;
    private readonly SocketOutput? _socketOutput;
    private readonly Action _abort;
    private readonly Socket? _socket;
    private readonly int _limit;
    private byte[] _message = [];
    private int _messageLength;
    private byte _messageOpcode;
    private bool _frameEndsMessage;
    private long _frameLeft;
    private int _frameMask;
    private int _maskOffset;
    private bool _inFrame;
    private Task<ReadResult>? _waitingRead;

    private EngineIoWebSocket(PipeReader input, PipeWriter output, SocketOutput? socketOutput, Action abort, Socket? socket, int limit)
    {
        _input = input;
        _output = output;
        _socketOutput = socketOutput;
        _abort = abort;
        _socket = socket;
        _limit = limit;
    }

    /// <summary>
    /// Called when <see cref="ReceiveAsync"/> waits for bytes while none are on their way in: all
    /// received so far is handled. While set, <see cref="InputOnItsWay"/> tells whether that still holds.
    /// </summary>
    public Action? AllHandled { get; set; }

    /// <summary>
    /// After <see cref="AllHandled"/> was called: whether bytes have come since, to the connection (not
    /// read yet) or to the read that waits (not handled yet).
    /// </summary>
    public bool InputOnItsWay => Volatile.Read(ref _waitingRead) is { IsCompleted: true } || BytesOnTheirWay();

    /// <summary>The payload of the message just received (until the next receive).</summary>
    public ReadOnlySpan<byte> Message => _message.AsSpan(0, _messageLength);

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
        return key.Length == 24 && Convert.TryFromBase64String(key, nonce, out var length) && length == 16;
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
        return new EngineIoWebSocket(input, output, null, context.Abort, context.Features.Get<IConnectionSocketFeature>()?.Socket, maxPayload);
    }

    /// <summary>
    /// Completes the handshake (101) of an upgrade read off a connection's own pipes (its head
    /// already consumed), and speaks the websocket on those pipes from then on, or, given
    /// <paramref name="socketOutput"/>, reads the input pipe and writes the socket itself.
    /// </summary>
    public static async Task<EngineIoWebSocket> AcceptAsync(IDuplexPipe transport, SocketOutput? socketOutput, Action abort, Socket? socket, string key, int maxPayload)
    {
        var webSocket = new EngineIoWebSocket(transport.Input, transport.Output, socketOutput, abort, socket, maxPayload);
        byte[] response = [.. SwitchingProtocols, .. Encoding.ASCII.GetBytes(AcceptKey(key) + "\r\n\r\n")];
        try
        {
            await webSocket.WriteAsync(response);
        }
        catch (IOException e)
        {
            throw new IOException("The connection closed before the handshake went out.", e);
        }

        return webSocket;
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
    public ValueTask WriteAsync(ReadOnlyMemory<byte> frames, CancellationToken cancellation = default) =>
        _socketOutput is { } socketOutput ? socketOutput.WriteAsync(frames, cancellation) : WritePipeAsync(frames, cancellation);

    private async ValueTask WritePipeAsync(ReadOnlyMemory<byte> frames, CancellationToken cancellation)
    {
        var flushed = await _output.WriteAsync(frames, cancellation);
        if (flushed.IsCompleted)
        {
            throw new IOException("The connection is closed.");
        }
    }

    /// <summary>Ends the connection at once.</summary>
    public void Abort() => _abort();

    /// <summary>Sends a close frame with that status, if the connection still takes it within a second.</summary>
    public async Task CloseQuietlyAsync(WebSocketCloseStatus status)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await WriteAsync(CloseFrame(status), timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>The text message just received; a message that is not UTF-8 fails the websocket (1007).</summary>
    public string MessageText() =>
        Utf8.IsValid(Message)
            ? Encoding.UTF8.GetString(Message)
            : throw new WebSocketFailedException(WebSocketCloseStatus.InvalidPayloadData);

    /// <summary>The pong frame that answers the last ping received.</summary>
    public byte[] PongFrame { get; private set; } = [];

    /// <summary>
    /// Receives the next whole message (its payload in <see cref="Message"/>), ping (its answer in
    /// <see cref="PongFrame"/>; a ping may come between the frames of a message) or the client's close.
    /// </summary>
    /// <exception cref="WebSocketFailedException">The client broke the protocol (its close status says how), or its message is over the limit.</exception>
    /// <exception cref="WebSocketException">The client went away mid-message.</exception>
    public async Task<WebSocketReceived> ReceiveAsync(CancellationToken cancellation)
    {
        if (_messageOpcode == 0)
        {
            ReleaseMessage();
        }

        while (true)
        {
            var reading = _input.ReadAsync(cancellation);
            ReadResult result;
            if (!reading.IsCompleted && AllHandled is { } allHandled)
            {
                var read = reading.AsTask();
                Volatile.Write(ref _waitingRead, read);
                if (!BytesOnTheirWay())
                {
                    allHandled();
                }

                result = await read;
                Volatile.Write(ref _waitingRead, null);
            }
            else
            {
                result = await reading;
            }

            var buffer = result.Buffer;
            WebSocketReceived received;
            var done = false;
            try
            {
                done = Parse(ref buffer, out received);
            }
            finally
            {
                // What follows a whole message is looked at by the next call, not waited past.
                _input.AdvanceTo(buffer.Start, done ? buffer.Start : buffer.End);
            }

            if (done)
            {
                return received;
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
    private bool Parse(ref ReadOnlySequence<byte> buffer, out WebSocketReceived received)
    {
        received = WebSocketReceived.Close;
        while (true)
        {
            if (!_inFrame)
            {
                if (!WebSocketFrameHeader.TryRead(buffer, out var header))
                {
                    return false;
                }

                if (header.Opcode >= CloseOpcode)
                {
                    if (!TryReadControlFrame(ref buffer, header, out var control))
                    {
                        return false;
                    }

                    if (control is { } whole)
                    {
                        received = whole;
                        return true;
                    }

                    continue;
                }

                StartDataFrame(header);
                buffer = buffer.Slice(header.Size);
            }

            if (!ReadPayload(ref buffer))
            {
                return false;
            }

            if (_frameEndsMessage)
            {
                received = _messageOpcode == TextOpcode ? WebSocketReceived.Text : WebSocketReceived.Binary;
                _messageOpcode = 0;
                return true;
            }
        }
    }

    /// <summary>
    /// A control frame, taken whole once all of it is in <paramref name="buffer"/>: the close, a ping
    /// (its answer in <see cref="PongFrame"/>), or a pong (<paramref name="received"/> null: nothing to report).
    /// </summary>
    private bool TryReadControlFrame(ref ReadOnlySequence<byte> buffer, WebSocketFrameHeader header, out WebSocketReceived? received)
    {
        received = null;
        if (!header.Final || header.Length > MaxControlPayload)
        {
            throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
        }

        if (buffer.Length < header.Size + header.Length)
        {
            return false;
        }

        var payload = buffer.Slice(header.Size, header.Length).ToArray();
        Unmask(payload, header.Mask, 0);
        buffer = buffer.Slice(header.Size + header.Length);
        switch (header.Opcode)
        {
            case CloseOpcode:
                CheckClosePayload(payload);
                received = WebSocketReceived.Close;
                return true;
            case PingOpcode:
                PongFrame = Frame(PongOpcode, payload);
                received = WebSocketReceived.Ping;
                return true;
            case PongOpcode:
                return true;
            default:
                throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
        }
    }

    /// <summary>A text, binary or continuation frame begins: checks it against the message under way and the limit.</summary>
    private void StartDataFrame(WebSocketFrameHeader header)
    {
        if ((header.Opcode == Continuation) == (_messageOpcode == 0) || header.Opcode > BinaryOpcode)
        {
            throw new WebSocketFailedException(WebSocketCloseStatus.ProtocolError);
        }

        // Subtracted, not added: a 63-bit length would wrap the sum past the limit.
        if (header.Length > _limit - _messageLength)
        {
            throw new WebSocketFailedException(WebSocketCloseStatus.MessageTooBig);
        }

        if (header.Opcode != Continuation)
        {
            _messageOpcode = header.Opcode;
        }

        Reserve(_messageLength + (int)header.Length);
        _frameEndsMessage = header.Final;
        _frameLeft = header.Length;
        _frameMask = header.Mask;
        _maskOffset = 0;
        _inFrame = true;
    }

    /// <summary>Unmasks what <paramref name="buffer"/> holds of the frame's payload onto the message; true once the frame is whole.</summary>
    private bool ReadPayload(ref ReadOnlySequence<byte> buffer)
    {
        var take = (int)Math.Min(_frameLeft, buffer.Length);
        var target = _message.AsSpan(_messageLength, take);
        buffer.Slice(0, take).CopyTo(target);
        Unmask(target, _frameMask, _maskOffset);
        buffer = buffer.Slice(take);
        _messageLength += take;
        _maskOffset += take;
        _frameLeft -= take;
        if (_frameLeft > 0)
        {
            return false;
        }

        _inFrame = false;
        return true;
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
        if (size <= _message.Length)
        {
            return;
        }

        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(size, Math.Min(Math.Max(_message.Length * 2, SmallestMessageBuffer), _limit)));
        _message.AsSpan(0, _messageLength).CopyTo(larger);
        if (_message.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_message);
        }

        _message = larger;
    }

    private void ReleaseMessage()
    {
        if (_message.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_message);
            _message = [];
        }

        _messageLength = 0;
    }
}
