using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// One namespace of a <see cref="SocketIoServer"/>: who may connect, what happens on connection,
/// and broadcasts to all its sockets or to a room. Safe to use from any thread.
/// </summary>
public sealed partial class SocketIoNamespace
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Members> _rooms = new(StringComparer.Ordinal);
    private readonly Members _sockets = new();
    private readonly ILogger _logger;
    private Action<SocketIoSocket>[] _connectionHandlers = [];
    private Func<SocketIoHandshake, string?>? _authorizer;

    internal SocketIoNamespace(string name, ILogger logger)
    {
        Name = name;
        _logger = logger;
    }

    /// <summary>The namespace's name, e.g. "/" or "/custom".</summary>
    public string Name { get; }

    /// <summary>A snapshot of the connected sockets.</summary>
    public IReadOnlyCollection<SocketIoSocket> Sockets
    {
        get
        {
            lock (_gate)
            {
                return [.. _sockets.Set];
            }
        }
    }

    /// <summary>Runs for each socket that connects, before any of its events.</summary>
    public void OnConnection(Action<SocketIoSocket> handler)
    {
        lock (_gate)
        {
            _connectionHandlers = [.. _connectionHandlers, handler];
        }
    }

    /// <summary>
    /// Decides who may connect: the function returns null to admit the handshake, or the message the
    /// refused client receives.
    /// </summary>
    public void UseAuthorizer(Func<SocketIoHandshake, string?> authorizer) => _authorizer = authorizer;

    /// <summary>Sends an event to every socket of the namespace.</summary>
    public void Emit(string eventName, params object?[] args)
    {
        Broadcast(Snapshot(null), SocketIoPacketWriter.Event(Name, eventName, args));
    }

    /// <summary>Sends an event to every socket in a room (a socket is always in the room named by its id).</summary>
    public void EmitToRoom(string room, string eventName, params object?[] args)
    {
        Broadcast(Snapshot(room), SocketIoPacketWriter.Event(Name, eventName, args));
    }

    internal void BroadcastExcept(SocketIoSocket sender, string eventName, object?[] args) =>
        Broadcast(Snapshot(null), SocketIoPacketWriter.Event(Name, eventName, args), sender);

    /// <summary>Queues the frames on every socket (but <paramref name="except"/>), then sets their sending off.</summary>
    private static void Broadcast(SocketIoSocket[] sockets, IReadOnlyList<EngineIoFrame> frames, SocketIoSocket? except = null)
    {
        var broadcast = new EngineIoBroadcast(frames, sockets.Length);
        foreach (var socket in sockets)
        {
            if (socket != except)
            {
                broadcast.Add(socket.Session);
            }
        }

        broadcast.Start();
    }

    internal string? Authorize(SocketIoHandshake handshake, EngineIoSession session)
    {
        var authorizer = _authorizer;
        if (authorizer is null)
        {
            return null;
        }

        try
        {
            return authorizer(handshake);
        }
        catch (Exception e)
        {
            _logger.Log(session.FailureLevel(), e, "Authorizer of namespace {Namespace} failed", Name);
            return "Not authorized";
        }
    }

    internal void Add(SocketIoSocket socket)
    {
        lock (_gate)
        {
            _sockets.Add(socket);
        }

        Join(socket, socket.Id);
    }

    internal void RunConnectionHandlers(SocketIoSocket socket)
    {
        foreach (var handler in _connectionHandlers)
        {
            try
            {
                handler(socket);
            }
            catch (Exception e)
            {
                _logger.Log(socket.Session.FailureLevel(), e, "Connection handler of namespace {Namespace} failed", Name);
            }
        }
    }

    internal void Remove(SocketIoSocket socket, IEnumerable<string> rooms)
    {
        lock (_gate)
        {
            _sockets.Remove(socket);
            foreach (var room in rooms)
            {
                LeaveLocked(socket, room);
            }
        }
    }

    internal void Join(SocketIoSocket socket, string room)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(room, out var members))
            {
                members = new Members();
                _rooms[room] = members;
            }

            members.Add(socket);
        }
    }

    internal void Leave(SocketIoSocket socket, string room)
    {
        lock (_gate)
        {
            LeaveLocked(socket, room);
        }
    }

    private void LeaveLocked(SocketIoSocket socket, string room)
    {
        if (_rooms.TryGetValue(room, out var members) && members.Remove(socket) && members.Set.Count == 0)
        {
            _rooms.Remove(room);
        }
    }

    /// <summary>The members a broadcast walks: the same array from one broadcast to the next until the members change.</summary>
    private SocketIoSocket[] Snapshot(string? room)
    {
        lock (_gate)
        {
            var members = room is null ? _sockets : _rooms.GetValueOrDefault(room);
            return members?.Snapshot() ?? [];
        }
    }

    /// <summary>A set of sockets, changed under the namespace's lock, with the array its broadcasts share.</summary>
    private sealed class Members
    {
        private SocketIoSocket[]? _snapshot;

        public HashSet<SocketIoSocket> Set { get; } = [];

        public void Add(SocketIoSocket socket)
        {
            if (Set.Add(socket))
            {
                _snapshot = null;
            }
        }

        public bool Remove(SocketIoSocket socket)
        {
            if (!Set.Remove(socket))
            {
                return false;
            }

            _snapshot = null;
            return true;
        }

        public SocketIoSocket[] Snapshot() => _snapshot ??= [.. Set];
    }
}
