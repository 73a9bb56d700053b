using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// The Socket.IO side of one Engine.IO session: decodes its packets, reassembles binary ones, and
/// keeps its sockets, one per connected namespace.
/// </summary>
internal sealed class SocketIoConnection : IEngineIoReceiver
{
    private static readonly JsonElement EmptyAuth = JsonDocument.Parse("{}").RootElement.Clone();

    private readonly SocketIoServer _server;
    private readonly ILogger _logger;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    private ITimer? _connectDeadline;
    private bool _anyPacket;
    private SocketIoPacket? _binaryPacket;
    private List<byte[]>? _binaryParts;
    private long _binaryBytes;

    public SocketIoConnection(SocketIoServer server, EngineIoSession session, ILogger logger)
    {
        _server = server;
        Session = session;
        _logger = logger;
        _connectDeadline = server.Time.CreateTimer(_ => OnConnectDeadline(), null, server.Options.ConnectTimeout, Timeout.InfiniteTimeSpan);
    }

    public EngineIoSession Session { get; }

    public void OnMessage(string text)
    {
        if (_binaryPacket is not null)
        {
            Reject("a text packet while binary attachments were due");
            return;
        }

        var packet = SocketIoPacket.Parse(text);
        if (packet is null)
        {
            Reject("a malformed packet");
            return;
        }

        if (packet.Attachments > 0)
        {
            _binaryPacket = packet;
            _binaryParts = new List<byte[]>(packet.Attachments);
            return;
        }

        Handle(packet, []);
    }

    public void OnBinary(byte[] data)
    {
        if (_binaryPacket is null || _binaryParts is null)
        {
            Reject("an unexpected binary attachment");
            return;
        }

        // A binary packet's attachments together are held to the payload limit, as each websocket message is.
        _binaryBytes += data.Length;
        if (_binaryBytes > _server.Options.MaxPayload)
        {
            ForgetBinary();
            _logger.LogInformation("Session {Sid} closed: binary attachments over {Max} bytes", Session.Id, _server.Options.MaxPayload);
            Session.Abort("transport error");
            return;
        }

        _binaryParts.Add(data);
        if (_binaryParts.Count == _binaryPacket.Attachments)
        {
            var packet = _binaryPacket;
            var parts = _binaryParts;
            ForgetBinary();
            Handle(packet, parts);
        }
    }

    public void OnClose(string reason)
    {
        EndConnectDeadline();

        // The session may outlive its end in someone's hands; what it was assembling need not.
        ForgetBinary();
        SocketIoSocket[] sockets;
        lock (_gate)
        {
            sockets = [.. _sockets.Values];
            _sockets.Clear();
        }

        foreach (var socket in sockets)
        {
            socket.OnClosed(reason);
        }
    }

    internal void Detach(SocketIoSocket socket)
    {
        lock (_gate)
        {
            if (_sockets.TryGetValue(socket.Namespace.Name, out var current) && current == socket)
            {
                _sockets.Remove(socket.Namespace.Name);
            }
        }
    }

    private void ForgetBinary()
    {
        _binaryPacket = null;
        _binaryParts = null;
        _binaryBytes = 0;
    }

    private void Handle(SocketIoPacket packet, IReadOnlyList<byte[]> attachments)
    {
        var first = !_anyPacket;
        _anyPacket = true;
        if (packet.Type == SocketIoPacketType.Connect)
        {
            Connect(packet);
            return;
        }

        SocketIoSocket? socket;
        lock (_gate)
        {
            _sockets.TryGetValue(packet.Namespace, out socket);
        }

        if (socket is null)
        {
            // A packet in flight after a namespace was left is harmless; a session that starts with one is not a client.
            if (first)
            {
                Reject("a first packet that is no CONNECT");
            }

            return;
        }

        if (packet.Type == SocketIoPacketType.Disconnect)
        {
            Detach(socket);
            socket.OnClosed("client namespace disconnect");
            return;
        }

        socket.Dispatch(packet, attachments);
    }

    private void Connect(SocketIoPacket packet)
    {
        var nsp = _server.Find(packet.Namespace);
        if (nsp is null)
        {
            Session.Send(SocketIoPacketWriter.ConnectError(packet.Namespace, "Invalid namespace"));
            return;
        }

        lock (_gate)
        {
            if (_sockets.ContainsKey(nsp.Name))
            {
                return;
            }
        }

        var handshake = new SocketIoHandshake(packet.Data ?? EmptyAuth, Session.Request);
        var refusal = nsp.Authorize(handshake, Session);
        if (refusal is not null)
        {
            Session.Send(SocketIoPacketWriter.ConnectError(nsp.Name, refusal));
            return;
        }

        var socket = new SocketIoSocket(EngineIoServer.NewId(), nsp, handshake, this, _logger);
        lock (_gate)
        {
            _sockets[nsp.Name] = socket;
        }

        EndConnectDeadline();
        Session.TakeUp();
        nsp.Add(socket);
        Session.Send(SocketIoPacketWriter.Connect(nsp.Name, socket.Id));
        nsp.RunConnectionHandlers(socket);
    }

    /// <summary>Stops the deadline and lets go of its timer, which a connected session would otherwise keep for its life.</summary>
    private void EndConnectDeadline() => Interlocked.Exchange(ref _connectDeadline, null)?.Dispose();

    private void OnConnectDeadline()
    {
        bool connected;
        lock (_gate)
        {
            connected = _sockets.Count > 0;
        }

        if (!connected && Session.IsOpen)
        {
            _logger.LogInformation("Session {Sid} closed: no namespace connected in time", Session.Id);
            Session.Close("forced close");
        }
    }

    private void Reject(string what)
    {
        _logger.LogInformation("Session {Sid} closed: {What} from the client", Session.Id, what);
        Session.Abort("parse error");
    }
}
