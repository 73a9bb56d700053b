using System.Buffers;
using System.Net.WebSockets;

namespace Korvane.Server.SocketIo;

/// <summary>Reassembles one websocket message at a time into a pooled buffer, up to a size limit.</summary>
internal sealed class MessageBuffer : IDisposable
{
    private const int InitialSize = 1024;

    private readonly int _limit;
    private byte[] _buffer;
    private int _count;

    public MessageBuffer(int limit)
    {
        _limit = limit;
        _buffer = [];
    }

    /// <summary>The bytes of the last message received.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _count);

    /// <summary>Receives the next whole message; null when the peer closed the websocket.</summary>
    /// <exception cref="PayloadTooLargeException">The message is larger than the limit.</exception>
    public async Task<WebSocketMessage?> ReceiveAsync(WebSocket webSocket, CancellationToken cancellation)
    {
        _count = 0;
        WebSocketMessageType? type = null;

        // An idle connection holds no buffer: wait for data with an empty read, rent only then.
        ReturnBuffer();
        var first = await webSocket.ReceiveAsync(Memory<byte>.Empty, cancellation);
        if (first.MessageType == WebSocketMessageType.Close)
        {
            return null;
        }

        if (first.EndOfMessage)
        {
            return new WebSocketMessage(first.MessageType == WebSocketMessageType.Text);
        }

        _buffer = ArrayPool<byte>.Shared.Rent(InitialSize);
        while (true)
        {
            if (_count == _buffer.Length)
            {
                Grow();
            }

            var result = await webSocket.ReceiveAsync(_buffer.AsMemory(_count), cancellation);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            type ??= result.MessageType;
            _count += result.Count;
            if (_count > _limit)
            {
                throw new PayloadTooLargeException();
            }

            if (result.EndOfMessage)
            {
                return new WebSocketMessage(type == WebSocketMessageType.Text);
            }
        }
    }

    private void ReturnBuffer()
    {
        if (_buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = [];
        }
    }

    private void Grow()
    {
        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(_buffer.Length * 2, _limit + 1));
        _buffer.AsSpan(0, _count).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }

    public void Dispose() => ReturnBuffer();
}

internal readonly record struct WebSocketMessage(bool IsText);

/// <summary>A client sent a message over the configured payload limit.</summary>
internal sealed class PayloadTooLargeException : Exception
{
    public PayloadTooLargeException()
        : base("The message is larger than the payload limit.")
    {
    }
}
