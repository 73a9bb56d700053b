using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Korvane.Engine.Platform;
using Korvane.Protocol.SocketIo;
using Microsoft.Extensions.Logging;

namespace Korvane.Client.Platform.SocketIo;

/// <summary>
/// Socket.IO v4 client on the default namespace over a websocket (Engine.IO v4, no polling). One background
/// loop owns the connection: it answers the server's pings at once, notices a silent server by a watchdog of
/// pingInterval + pingTimeout, reports every lost connection once as "disconnect" and reconnects with backoff,
/// without limit. It reconnects after a server-side disconnect too: nothing in the game reconnects by hand, and the
/// login screen's notice must still reach the server (the game screen leaves on "disconnect" and so closes its
/// client anyway). Emits made while not connected wait in a bounded queue and go out in order once connected.
/// Every event reaches its handler through <see cref="IMainThread.Post"/>, in arrival order. The handshake carries
/// the web service's session (<see cref="SocketIoOptions.Session"/>); when the session changes (the login screen
/// signs in on a channel it opened before), the connection ends and the next one, made at once, carries the new one.
/// </summary>
public sealed class SocketIoClient : ISocketClient
{
    private static readonly HashSet<string> ClientEvents = ["connect", "disconnect", "connect_error"];

    private readonly Uri _socketUri;
    private readonly string _host;
    private readonly IMainThread _mainThread;
    private readonly ILogger _logger;
    private readonly SocketIoOptions _options;
    private readonly ReconnectBackoff _backoff;
    private readonly Dictionary<string, Action<SocketEvent>> _handlers = [];
    private readonly Lock _handlersGate = new();
    private readonly Channel<string> _outgoing;
    private readonly CancellationTokenSource _lifetime = new();
    private int _started;
    private SocketIoConnection? _current;
    private volatile bool _sessionRenewed;
    private volatile bool _disposed;
    private volatile bool _connected;

    /// <param name="endpoint">The server, e.g. https://host:3002/ (wss is used for https, ws for http).</param>
    public SocketIoClient(Uri endpoint, IMainThread mainThread, ILogger logger, SocketIoOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        _socketUri = SocketUriFor(endpoint);
        _host = endpoint.IdnHost;
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
        _options = options ?? new SocketIoOptions();
        _backoff = new ReconnectBackoff(_options.ReconnectDelay, _options.ReconnectDelayMax, Random.Shared.NextDouble);
        _outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(_options.SendQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        if (_options.Session is { } session)
        {
            session.Changed += OnSessionChanged;
        }
    }

    public bool IsConnected => _connected;

    public void On(string eventName, Action<SocketEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_handlersGate)
        {
            _handlers[eventName] = handler;
        }
    }

    /// <summary>Starts the connection loop; later calls do nothing.</summary>
    public void Connect()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            _ = Task.Run(RunAsync);
        }
    }

    public void Emit(string eventName, string? argumentJson)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (argumentJson is not null && !IsJson(argumentJson))
        {
            throw new ArgumentException("The argument is not JSON text.", nameof(argumentJson));
        }

        if (_disposed)
        {
            _logger.LogDebug("Socket.IO emit {Event} after close dropped", eventName);
            return;
        }

        if (!_outgoing.Writer.TryWrite(SocketIoEventText.Event(eventName, argumentJson)))
        {
            _logger.LogWarning("Socket.IO send queue full ({Capacity}); emit {Event} dropped", _options.SendQueueCapacity, eventName);
        }
    }

    /// <summary>
    /// Sends what is still queued and closes the connection in the background (at most CloseTimeout), stops
    /// reconnecting, and raises no event from now on. Returns at once.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _connected = false;
        if (_options.Session is { } session)
        {
            session.Changed -= OnSessionChanged;
        }

        _outgoing.Writer.TryComplete();
        _lifetime.Cancel();
    }

    private static Uri SocketUriFor(Uri endpoint)
    {
        var scheme = endpoint.Scheme switch
        {
            "https" or "wss" => "wss",
            "http" or "ws" => "ws",
            _ => throw new ArgumentException($"Unsupported scheme '{endpoint.Scheme}'; use https or http.", nameof(endpoint)),
        };
        if (endpoint.AbsolutePath != "/")
        {
            throw new ArgumentException("Only the default namespace is supported; give the endpoint without a path.", nameof(endpoint));
        }

        return new UriBuilder(endpoint) { Scheme = scheme, Path = "/socket.io/", Query = "EIO=4&transport=websocket" }.Uri;
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private async Task RunAsync()
    {
        try
        {
            var attempt = 0;
            while (!_lifetime.IsCancellationRequested)
            {
                if (await RunConnectionAsync().ConfigureAwait(false))
                {
                    attempt = 0;
                }

                if (_lifetime.IsCancellationRequested)
                {
                    break;
                }

                if (_sessionRenewed)
                {
                    // Nothing failed: the server is there, and the next handshake carries the new session.
                    _sessionRenewed = false;
                    continue;
                }

                var delay = _backoff.DelayFor(attempt++);
                _logger.LogInformation("Socket.IO reconnecting in {DelayMs} ms", (int)delay.TotalMilliseconds);
                await Task.Delay(delay, _options.TimeProvider, _lifetime.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (_lifetime.IsCancellationRequested)
        {
            // Disposed while waiting to reconnect.
        }
        catch (Exception ex)
        {
            // Only the main-thread queue failing can get here; with no road to the game left, the client stops.
            _logger.LogError(ex, "Socket.IO client stopped");
            _connected = false;
            return;
        }

        _logger.LogInformation("Socket.IO client closed");
    }

    /// <summary>One connection from opening to its end; true when the namespace was connected.</summary>
    private async Task<bool> RunConnectionAsync()
    {
        using var connection = new SocketIoConnection(_host, _options.Session?.CookieHeaderFor(_socketUri), _options);
        Volatile.Write(ref _current, connection);
        if (connection.CookieHeader != _options.Session?.CookieHeaderFor(_socketUri))
        {
            // The session changed while this connection was being made.
            OnSessionChanged();
        }

        using var closeOnDispose = _lifetime.Token.Register(() => CloseOnDispose(connection));
        var connectDeadline = connection.EndAfter(_options.ConnectTimeout, SocketIoReasons.ConnectTimeout);
        var refused = false;
        string? failure = null;
        var sender = Task.CompletedTask;
        try
        {
            _logger.LogInformation("Socket.IO connecting to {Uri}", _socketUri);
            await connection.OpenAsync(_socketUri).ConfigureAwait(false);
            while (await connection.ReceiveTextAsync().ConfigureAwait(false) is { } message)
            {
                var step = await HandleEngineMessageAsync(connection, message).ConfigureAwait(false);
                if (step == Step.Connected && !connection.IsNamespaceConnected)
                {
                    connectDeadline.Dispose();
                    connection.MarkNamespaceConnected();
                    _connected = !_disposed;
                    _logger.LogInformation("Socket.IO connected");
                    Raise("connect", []);
                    sender = SendQueuedAsync(connection);
                }
                else if (step is Step.Refused or Step.End)
                {
                    refused = step == Step.Refused;
                    break;
                }
            }

            connection.End(SocketIoReasons.TransportClose);
        }
        catch (Exception ex)
        {
            // The loop must outlive any failure of one connection; each ends it as a transport error.
            connection.End(SocketIoReasons.TransportError);
            failure = ex.GetBaseException().Message;
            if (connection.EndReason == SocketIoReasons.TransportError)
            {
                _logger.LogInformation("Socket.IO transport error: {Error}", LogPayload.Cut(failure));
            }
        }
        finally
        {
            _connected = false;
            connection.End(SocketIoReasons.TransportClose);
            await sender.ConfigureAwait(false);
        }

        var reason = connection.EndReason ?? SocketIoReasons.TransportClose;
        if (connection.IsNamespaceConnected)
        {
            _logger.LogInformation("Socket.IO disconnected: {Reason}", reason);
            Raise("disconnect", [JsonSerializer.Serialize(reason, SocketIoJson.Default.String)]);
            return true;
        }

        if (!refused && !_disposed)
        {
            var message = reason == SocketIoReasons.TransportError && failure is not null ? failure : reason;
            _logger.LogWarning("Socket.IO connection failed: {Reason}", LogPayload.Cut(message));
            Raise("connect_error", [JsonSerializer.Serialize(new ConnectErrorBody(message), SocketIoJson.Default.ConnectErrorBody)]);
        }

        return false;
    }

    private async Task<Step> HandleEngineMessageAsync(SocketIoConnection connection, string message)
    {
        switch (message.Length == 0 ? '\0' : message[0])
        {
            case EngineIoPacket.Open:
                if (!TryReadHeartbeatWindow(message[1..], out var window))
                {
                    _logger.LogWarning("Socket.IO open packet unreadable");
                    connection.End(SocketIoReasons.TransportError);
                    return Step.End;
                }

                connection.WatchHeartbeat(window);
                await connection.SendTextAsync(SocketIoPacketHeader.ConnectDefault).ConfigureAwait(false);
                return Step.Continue;
            case EngineIoPacket.Close:
                connection.End(SocketIoReasons.TransportClose);
                return Step.End;
            case EngineIoPacket.Ping:
                // Answered here, on the receive loop, so no handler can hold the pong back.
                await connection.SendTextAsync(EngineIoPacket.Pong + message[1..]).ConfigureAwait(false);
                return Step.Continue;
            case EngineIoPacket.Pong or EngineIoPacket.Noop:
                return Step.Continue;
            case EngineIoPacket.Message:
                return HandleSocketIoPacket(connection, message[1..]);
            default:
                _logger.LogDebug("Socket.IO unknown engine packet ignored");
                return Step.Continue;
        }
    }

    private Step HandleSocketIoPacket(SocketIoConnection connection, string text)
    {
        if (!SocketIoPacketHeader.TryParse(text, out var packet))
        {
            _logger.LogWarning("Socket.IO unreadable packet ignored");
            return Step.Continue;
        }

        if (packet.Namespace != SocketIoPacketHeader.DefaultNamespace)
        {
            _logger.LogDebug("Socket.IO packet for namespace {Namespace} ignored", LogPayload.Cut(packet.Namespace));
            return Step.Continue;
        }

        switch (packet.Type)
        {
            case SocketIoPacketType.Connect:
                return Step.Connected;
            case SocketIoPacketType.Disconnect:
                connection.End(SocketIoReasons.ServerDisconnect);
                return Step.End;
            case SocketIoPacketType.ConnectError:
                var data = text[packet.DataStart..];
                var body = IsJson(data) ? data : JsonSerializer.Serialize(new ConnectErrorBody(data), SocketIoJson.Default.ConnectErrorBody);
                _logger.LogWarning("Socket.IO connection refused by the server");
                Raise("connect_error", [body]);
                connection.End(SocketIoReasons.ConnectRefused);
                return Step.Refused;
            case SocketIoPacketType.Event:
                if (!SocketIoEventText.TryRead(text[packet.DataStart..], out var name, out var arguments))
                {
                    _logger.LogWarning("Socket.IO unreadable event ignored");
                }
                else if (ClientEvents.Contains(name))
                {
                    _logger.LogWarning("Socket.IO server event with the reserved name {Event} ignored", name);
                }
                else
                {
                    Raise(name, arguments);
                }

                return Step.Continue;
            default:
                // Acknowledgements and binary packets are not used by the game; their attachments are skipped.
                _logger.LogDebug("Socket.IO {Type} packet ignored", packet.Type);
                return Step.Continue;
        }
    }

    private static bool TryReadHeartbeatWindow(string json, out TimeSpan window)
    {
        window = default;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("pingInterval", out var interval) && interval.TryGetInt32(out var intervalMs) && intervalMs > 0
                && root.TryGetProperty("pingTimeout", out var timeout) && timeout.TryGetInt32(out var timeoutMs) && timeoutMs > 0)
            {
                window = TimeSpan.FromMilliseconds((long)intervalMs + timeoutMs);
                return true;
            }

            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private async Task SendQueuedAsync(SocketIoConnection connection)
    {
        try
        {
            while (await _outgoing.Reader.WaitToReadAsync(connection.Ending).ConfigureAwait(false))
            {
                while (_outgoing.Reader.TryRead(out var packet))
                {
                    await connection.SendTextAsync(packet).ConfigureAwait(false);
                }
            }

            // Closed by Dispose, and everything queued is out: leave the namespace and close the websocket.
            await connection.SendTextAsync(SocketIoPacketHeader.DisconnectDefault).ConfigureAwait(false);
            await connection.CloseOutputAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The connection ended; the receive loop reports why.
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException)
        {
            connection.End(SocketIoReasons.TransportError);
        }
    }

    /// <summary>
    /// Ends the connection whose handshake carried another session, before any emit the new session allows goes
    /// out on it: the session changes as its reply is read, ahead of the reply reaching the game.
    /// </summary>
    private void OnSessionChanged()
    {
        if (Volatile.Read(ref _current) is { } connection && connection.EndReason is null
            && connection.CookieHeader != _options.Session?.CookieHeaderFor(_socketUri))
        {
            _logger.LogInformation("Socket.IO reconnecting with the new session");
            _sessionRenewed = true;
            connection.End(SocketIoReasons.TransportClose);
        }
    }

    private void CloseOnDispose(SocketIoConnection connection)
    {
        if (connection.IsNamespaceConnected)
        {
            connection.EndAfter(_options.CloseTimeout, SocketIoReasons.ClientDisconnect);
        }
        else
        {
            connection.End(SocketIoReasons.ClientDisconnect);
        }
    }

    private void Raise(string name, IReadOnlyList<string> arguments)
    {
        if (_disposed)
        {
            return;
        }

        var socketEvent = new SocketEvent(name, arguments);
        _mainThread.Post(() => Deliver(socketEvent));
    }

    private void Deliver(SocketEvent socketEvent)
    {
        if (_disposed)
        {
            return;
        }

        Action<SocketEvent>? handler;
        lock (_handlersGate)
        {
            _handlers.TryGetValue(socketEvent.Name, out handler);
        }

        handler?.Invoke(socketEvent);
    }

    private enum Step
    {
        Continue,
        Connected,
        Refused,
        End,
    }
}
