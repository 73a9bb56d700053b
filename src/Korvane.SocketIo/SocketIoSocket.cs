using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// One client's connection to one namespace. Its handlers run one at a time, in the order the
/// client's packets arrived; emitting is safe from any thread.
/// </summary>
public sealed class SocketIoSocket
{
    private readonly SocketIoConnection _connection;
    private readonly ILogger _logger;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Action<SocketIoMessage>[]> _handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);
    private Dictionary<long, TaskCompletionSource<SocketIoMessage>>? _pendingAcks;
    private Action<string>[] _disconnectHandlers = [];
    private long _nextAckId;
    private bool _connected = true;

    internal SocketIoSocket(string id, SocketIoNamespace nsp, SocketIoHandshake handshake, SocketIoConnection connection, ILogger logger)
    {
        Id = id;
        Namespace = nsp;
        Handshake = handshake;
        _connection = connection;
        _logger = logger;
        _rooms.Add(id);
    }

    /// <summary>This socket's own id (not the Engine.IO session id).</summary>
    public string Id { get; }

    public SocketIoNamespace Namespace { get; }

    public SocketIoHandshake Handshake { get; }

    public bool Connected
    {
        get
        {
            lock (_gate)
            {
                return _connected;
            }
        }
    }

    /// <summary>A snapshot of the rooms the socket is in (its own id among them).</summary>
    public IReadOnlyCollection<string> Rooms
    {
        get
        {
            lock (_gate)
            {
                return [.. _rooms];
            }
        }
    }

    /// <summary>Adds a handler for an event from the client.</summary>
    public void On(string eventName, Action<SocketIoMessage> handler)
    {
        lock (_gate)
        {
            _handlers[eventName] = _handlers.TryGetValue(eventName, out var existing) ? [.. existing, handler] : [handler];
        }
    }

    /// <summary>Adds a handler that runs once when the socket leaves, with the reason (e.g. "transport close").</summary>
    public void OnDisconnect(Action<string> handler)
    {
        lock (_gate)
        {
            _disconnectHandlers = [.. _disconnectHandlers, handler];
        }
    }

    /// <summary>Sends an event to this client.</summary>
    public void Emit(string eventName, params object?[] args) =>
        Send(SocketIoPacketWriter.Event(Namespace.Name, eventName, args));

    /// <summary>
    /// Sends an event asking the client to acknowledge it; completes with the acknowledgement, or is
    /// cancelled when the socket disconnects first.
    /// </summary>
    public Task<SocketIoMessage> EmitWithAckAsync(string eventName, params object?[] args)
    {
        var reply = new TaskCompletionSource<SocketIoMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        long id;
        lock (_gate)
        {
            if (!_connected)
            {
                reply.SetCanceled();
                return reply.Task;
            }

            id = _nextAckId++;
            (_pendingAcks ??= [])[id] = reply;
        }

        Send(SocketIoPacketWriter.Event(Namespace.Name, eventName, args, id));
        return reply.Task;
    }

    /// <summary>Sends an event to every other socket of the namespace.</summary>
    public void BroadcastToOthers(string eventName, params object?[] args) => Namespace.BroadcastExcept(this, eventName, args);

    public void Join(string room)
    {
        lock (_gate)
        {
            if (!_connected || !_rooms.Add(room))
            {
                return;
            }
        }

        Namespace.Join(this, room);
    }

    public void Leave(string room)
    {
        lock (_gate)
        {
            if (!_rooms.Remove(room))
            {
                return;
            }
        }

        Namespace.Leave(this, room);
    }

    /// <summary>
    /// Disconnects the client from this namespace ("io server disconnect" on its side, which does not
    /// reconnect); with <paramref name="closeTransport"/> the whole session closes too.
    /// </summary>
    public void Disconnect(bool closeTransport = false)
    {
        if (Connected)
        {
            Send([SocketIoPacketWriter.Disconnect(Namespace.Name)]);
            _connection.Detach(this);
            OnClosed("server namespace disconnect");
        }

        if (closeTransport)
        {
            Session.Close("forced close");
        }
    }

    internal EngineIoSession Session => _connection.Session;

    internal void Send(IReadOnlyList<EngineIoFrame> frames) => Session.Send(frames);

    internal void Dispatch(SocketIoPacket packet, IReadOnlyList<byte[]> attachments)
    {
        var data = packet.Data!.Value;
        if (packet.Type is SocketIoPacketType.Ack or SocketIoPacketType.BinaryAck)
        {
            TaskCompletionSource<SocketIoMessage>? reply;
            lock (_gate)
            {
                reply = null;
                _pendingAcks?.Remove(packet.AckId!.Value, out reply);
            }

            reply?.TrySetResult(new SocketIoMessage("", [.. data.EnumerateArray()], attachments, null));
            return;
        }

        if (!SocketIoEventText.TryGetName(data, out var eventName))
        {
            _logger.LogDebug("Session {Sid}: dropped an event whose name is no valid text", Session.Id);
            return;
        }

        Action<SocketIoMessage>[]? handlers;
        lock (_gate)
        {
            if (!_connected || !_handlers.TryGetValue(eventName, out handlers))
            {
                return;
            }
        }

        var message = new SocketIoMessage(eventName, [.. data.EnumerateArray().Skip(1)], attachments, AckSender(packet.AckId));
        foreach (var handler in handlers)
        {
            try
            {
                handler(message);
            }
            catch (Exception e)
            {
                _logger.Log(Session.FailureLevel(), e, "Handler of {Event} on namespace {Namespace} failed", eventName, Namespace.Name);
            }
        }
    }

    private Action<object?[]>? AckSender(long? ackId)
    {
        if (ackId is not { } id)
        {
            return null;
        }

        return args => Send(SocketIoPacketWriter.Ack(Namespace.Name, id, args));
    }

    /// <summary>Leaves every room and tells the handlers, once.</summary>
    internal void OnClosed(string reason)
    {
        string[] rooms;
        Action<string>[] handlers;
        TaskCompletionSource<SocketIoMessage>[] pending;
        lock (_gate)
        {
            if (!_connected)
            {
                return;
            }

            _connected = false;
            rooms = [.. _rooms];
            _rooms.Clear();
            handlers = _disconnectHandlers;
            pending = _pendingAcks is null ? [] : [.. _pendingAcks.Values];
            _pendingAcks = null;
        }

        Namespace.Remove(this, rooms);
        foreach (var reply in pending)
        {
            reply.TrySetCanceled();
        }

        foreach (var handler in handlers)
        {
            try
            {
                handler(reason);
            }
            catch (Exception e)
            {
                _logger.Log(Session.FailureLevel(), e, "Disconnect handler on namespace {Namespace} failed", Namespace.Name);
            }
        }
    }
}
