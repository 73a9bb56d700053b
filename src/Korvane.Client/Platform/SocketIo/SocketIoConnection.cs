using System.Buffers;
using System.Net.WebSockets;
using System.Text;

namespace Korvane.Client.Platform.SocketIo;

/// <summary>
/// One websocket to the server: frames in and out, one send at a time, and the reason it ended.
/// The first call of <see cref="End"/> wins: it records the reason and aborts every pending operation.
/// </summary>
internal sealed class SocketIoConnection : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _ending = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly TimeProvider _time;
    private readonly int _maxMessageBytes;
    private readonly Lock _gate = new();
    private readonly ITimer _watchdog;
    private TimeSpan _watchdogWindow = Timeout.InfiniteTimeSpan;
    private string? _endReason;
    private bool _disposed;
    private volatile bool _namespaceConnected;

    public SocketIoConnection(string host, string? cookieHeader, SocketIoOptions options)
    {
        CookieHeader = cookieHeader;
        if (cookieHeader is not null)
        {
            _socket.Options.SetRequestHeader("Cookie", cookieHeader);
        }

        _time = options.TimeProvider;
        _maxMessageBytes = options.MaxIncomingMessageBytes;
        var pin = options.CertificatePin;
        _socket.Options.RemoteCertificateValidationCallback = (_, certificate, _, errors) => pin.Validate(host, certificate, errors);
        _watchdog = _time.CreateTimer(_ => End(SocketIoReasons.PingTimeout), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The session cookie its handshake carries; null for none.</summary>
    public string? CookieHeader { get; }

    /// <summary>Why the connection ended, once it has.</summary>
    public string? EndReason
    {
        get
        {
            lock (_gate)
            {
                return _endReason;
            }
        }
    }

    public CancellationToken Ending => _ending.Token;

    /// <summary>Whether the server accepted this connection's CONNECT.</summary>
    public bool IsNamespaceConnected => _namespaceConnected;

    public void MarkNamespaceConnected() => _namespaceConnected = true;

    public Task OpenAsync(Uri uri) => _socket.ConnectAsync(uri, _ending.Token);

    /// <summary>From now on, silence longer than <paramref name="window"/> ends the connection as a ping timeout.</summary>
    public void WatchHeartbeat(TimeSpan window)
    {
        lock (_gate)
        {
            _watchdogWindow = window;
            if (!_disposed)
            {
                _watchdog.Change(window, Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>Ends the connection with <paramref name="reason"/> after <paramref name="delay"/> unless it ended before.</summary>
    /// <returns>The timer; disposing it calls the end off.</returns>
    public IDisposable EndAfter(TimeSpan delay, string reason)
    {
        var timer = _time.CreateTimer(_ => End(reason), null, delay, Timeout.InfiniteTimeSpan);
        _ending.Token.Register(timer.Dispose);
        return timer;
    }

    /// <summary>The next text message; null when the server closed the websocket. Binary frames are skipped.</summary>
    public async Task<string?> ReceiveTextAsync()
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        while (true)
        {
            buffer.ResetWrittenCount();
            ValueWebSocketReceiveResult result;
            do
            {
                if (buffer.WrittenCount >= _maxMessageBytes)
                {
                    throw new WebSocketException(WebSocketError.Faulted, $"incoming message larger than {_maxMessageBytes} bytes");
                }

                result = await _socket.ReceiveAsync(buffer.GetMemory(4096), _ending.Token).ConfigureAwait(false);
                buffer.Advance(result.Count);
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            RearmWatchdog();
            if (result.MessageType == WebSocketMessageType.Text)
            {
                return Encoding.UTF8.GetString(buffer.WrittenSpan);
            }
        }
    }

    public async Task SendTextAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await _sendLock.WaitAsync(_ending.Token).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, _ending.Token).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Starts the closing handshake; the server's close frame then ends the receive loop.</summary>
    public async Task CloseOutputAsync()
    {
        await _sendLock.WaitAsync(_ending.Token).ConfigureAwait(false);
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, _ending.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public void End(string reason)
    {
        lock (_gate)
        {
            if (_endReason is not null || _disposed)
            {
                return;
            }

            _endReason = reason;
            _watchdog.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

            // Cancelling aborts the websocket, which wakes a receive or send that waits on a silent peer.
            _ending.Cancel();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _endReason ??= SocketIoReasons.ClientDisconnect;
            _watchdog.Dispose();
            _ending.Cancel();
        }

        _socket.Dispose();
        _ending.Dispose();
        _sendLock.Dispose();
    }

    private void RearmWatchdog()
    {
        lock (_gate)
        {
            if (!_disposed && _endReason is null && _watchdogWindow != Timeout.InfiniteTimeSpan)
            {
                _watchdog.Change(_watchdogWindow, Timeout.InfiniteTimeSpan);
            }
        }
    }
}
