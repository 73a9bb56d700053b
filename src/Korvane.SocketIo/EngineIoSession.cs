using System.Net;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// One Engine.IO v4 session: its outgoing queue, its heartbeat, what it receives and its close. Its
/// transport (long-polling until a websocket takes over, or a websocket from the start) carries the
/// packets. Sending is safe from any thread and never blocks; a client that lets more than
/// <see cref="EngineIoOptions.MaxBufferedBytes"/> pile up is dropped.
/// </summary>
/// <remarks>
/// <see cref="Gate"/> guards the queue, the close and which transport carries the session, and the
/// transports' own state with them, so that a frame queued, the close and a switch of transport
/// happen in one order for all. The client's packets are handled one at a time under a second lock,
/// which is never taken under the gate.
/// </remarks>
public sealed partial class EngineIoSession
{
    /// <summary>Failures a session sets off that are logged at error level, with their stack; later ones go to debug.</summary>
    private const int FailuresAtErrorLevel = 3;

    private readonly EngineIoServer _server;
    private readonly ILogger _logger;
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _aborted = new();
    private readonly ITimer _heartbeat;
    private readonly Lock _receiveGate = new();
    private IEngineIoReceiver? _receiver;
    private IEngineIoTransport _transport;
    private EngineIoUpgrade? _upgrade;
    private bool _awaitingPong;
    private long _heartbeatFrom;
    private TimeSpan _heartbeatLeft;
    private Queue<EngineIoFrame>? _outgoing;
    private long _queuedBytes;
    private bool _closedByClient;
    private string? _closeReason;
    private ITimer? _drainDeadline;
    private long _floodWindowStart;
    private int _floodCount;
    private int _failures;
    private IPAddress? _pendingFrom;

    /// <summary>
    /// A session on long-polling, or on <paramref name="webSocket"/> from its start; one counted as pending from
    /// <paramref name="pendingFrom"/> stops counting once taken up, upgraded or ended.
    /// </summary>
    internal EngineIoSession(EngineIoServer server, string id, EngineIoRequest request, ILogger logger, EngineIoWebSocket? webSocket = null, IPAddress? pendingFrom = null)
    {
        _server = server;
        _pendingFrom = pendingFrom;
        Id = id;
        Request = request;
        _logger = logger;
        _heartbeat = server.Time.CreateTimer(_ => OnHeartbeat(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _transport = webSocket is null ? new EngineIoPollingTransport(this) : new EngineIoWebSocketTransport(this, webSocket);
    }

    /// <summary>The Engine.IO session id ("sid").</summary>
    public string Id { get; }

    public EngineIoRequest Request { get; }

    /// <summary>"polling" or "websocket".</summary>
    public string Transport
    {
        get
        {
            lock (_gate)
            {
                return _transport.Name;
            }
        }
    }

    public bool IsOpen
    {
        get
        {
            lock (_gate)
            {
                return _closeReason is null;
            }
        }
    }

    internal EngineIoServer Server => _server;

    internal ILogger Logger => _logger;

    internal EngineIoOptions Options => _server.Options;

    /// <summary>The lock of the queue, the close and the transport (see the remarks).</summary>
    internal Lock Gate => _gate;

    /// <summary>Cancelled once the session is aborted.</summary>
    internal CancellationToken Aborted => _aborted.Token;

    /// <summary>Under <see cref="Gate"/>: the transport that carries the session now.</summary>
    internal IEngineIoTransport CurrentTransport => _transport;

    /// <summary>Under <see cref="Gate"/>: whether the session has begun to close.</summary>
    internal bool Closing => _closeReason is not null;

    /// <summary>Under <see cref="Gate"/>: whether the client closed the session.</summary>
    internal bool ClosedByClient => _closedByClient;

    /// <summary>The long-polling transport, while it carries the session.</summary>
    internal EngineIoPollingTransport? Polling
    {
        get
        {
            lock (_gate)
            {
                return _transport as EngineIoPollingTransport;
            }
        }
    }

    /// <summary>Queues a text message.</summary>
    public bool SendMessage(string text) => Send(EngineIoFrame.Message(text));

    /// <summary>Queues one frame; false when the session is closed or was dropped for falling behind.</summary>
    public bool Send(EngineIoFrame frame) => Send([frame]);

    /// <summary>Queues frames that must travel together and in order (a packet and its attachments).</summary>
    public bool Send(IReadOnlyList<EngineIoFrame> frames)
    {
        var queued = Enqueue(frames, out var toStart);
        toStart?.StartSending();
        return queued;
    }

    /// <summary>
    /// <see cref="Send(IReadOnlyList{EngineIoFrame})"/> that leaves the sending to the caller: <paramref name="toStart"/>
    /// is the transport to start (<see cref="IEngineIoTransport.StartSending"/> or <see cref="IEngineIoTransport.SendHere"/>)
    /// once the caller is ready, null when one already sends. A broadcast queues in the order it is called, so that
    /// every session gets broadcasts in that order, and starts its sessions' sending afterwards, spread over threads.
    /// </summary>
    internal bool Enqueue(IReadOnlyList<EngineIoFrame> frames, out IEngineIoTransport? toStart)
    {
        toStart = null;
        IEngineIoTransport transport;
        bool fits;
        var startSending = false;
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return false;
            }

            // Index loops: a foreach over the list would box an enumerator on every send of a broadcast.
            long size = 0;
            for (var i = 0; i < frames.Count; i++)
            {
                size += frames[i].QueuedBytes;
            }

            transport = _transport;
            fits = _queuedBytes + size <= Options.MaxBufferedBytes;
            if (fits)
            {
                _queuedBytes += size;
                _outgoing ??= new Queue<EngineIoFrame>(2);
                for (var i = 0; i < frames.Count; i++)
                {
                    _outgoing.Enqueue(frames[i]);
                }

                startSending = transport.Wake();
            }
        }

        if (!fits)
        {
            _logger.LogWarning("Session {Sid} dropped: more than {Bytes} bytes waiting for the client", Id, Options.MaxBufferedBytes);
            Abort("transport error");
            return false;
        }

        if (startSending)
        {
            toStart = transport;
        }

        return true;
    }

    /// <summary>
    /// The layer above has taken the session up (Socket.IO: a namespace connected on it), so it no longer counts
    /// against <see cref="EngineIoOptions.MaxPendingSessionsPerAddress"/>. Upgrading and ending do the same.
    /// </summary>
    public void TakeUp()
    {
        if (Interlocked.Exchange(ref _pendingFrom, null) is { } address)
        {
            _server.EndPending(address);
        }
    }

    /// <summary>Ends the session after what is already queued has been sent.</summary>
    public void Close(string reason = "forced close") => Shutdown(reason, abort: false);

    internal void Start(IEngineIoReceiver receiver)
    {
        _receiver = receiver;
        lock (_gate)
        {
            RestartHeartbeatDeadline(Options.PingInterval + Options.PingTimeout);
        }

        _heartbeat.Change(Options.PingInterval, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// False when the session is past its heartbeat deadline: it is closed here
    /// ("ping timeout"), before the request at hand takes effect, even when its timer has not run yet
    /// (the timer is late under load, and a client must see the same either way).
    /// </summary>
    internal bool CheckHeartbeat()
    {
        lock (_gate)
        {
            if (_closeReason is not null || _server.Time.GetElapsedTime(_heartbeatFrom) < _heartbeatLeft)
            {
                return true;
            }
        }

        Abort("ping timeout");
        return false;
    }

    internal void Abort(string reason) => Shutdown(reason, abort: true);

    /// <summary>
    /// The level to log a failure at that this session set off (its input reached code that threw):
    /// error for the first few, debug after them, so that no client can grow the log at will.
    /// </summary>
    internal LogLevel FailureLevel()
    {
        var count = Interlocked.Increment(ref _failures);
        if (count == FailuresAtErrorLevel + 1)
        {
            _logger.LogWarning("Session {Sid}: more than {Count} failures; the rest are logged at debug level", Id, FailuresAtErrorLevel);
        }

        return count <= FailuresAtErrorLevel ? LogLevel.Error : LogLevel.Debug;
    }

    // ---- the queue, for the transports ----

    /// <summary>Under <see cref="Gate"/>: whether frames wait to go out.</summary>
    internal bool HasQueued => _outgoing is { Count: > 0 };

    /// <summary>Under <see cref="Gate"/>: takes the next frame that waits to go out.</summary>
    internal bool TryDequeue(out EngineIoFrame frame)
    {
        if (_outgoing is not null && _outgoing.TryDequeue(out frame!))
        {
            _queuedBytes -= frame.QueuedBytes;
            return true;
        }

        frame = null!;
        return false;
    }

    /// <summary>The close has gone out to the client: no deadline need end the session any more.</summary>
    internal void CloseSent() => _drainDeadline?.Dispose();

    /// <summary>The session can no longer be found by its id.</summary>
    internal void Forget() => _server.Remove(this);
}
