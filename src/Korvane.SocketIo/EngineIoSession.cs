using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// One Engine.IO v4 session: its outgoing queue, its heartbeat and its transport (long-polling
/// until a websocket takes over). Sending is safe from any thread and never blocks; a client that
/// lets more than <see cref="EngineIoOptions.MaxBufferedBytes"/> pile up is dropped.
/// </summary>
/// <remarks>
/// An idle session holds no send machinery: frames wait in a small queue under <c>_gate</c>, and a
/// websocket is written by one thread-pool work item (this session) that runs only while the queue
/// has something in it.
/// </remarks>
public sealed partial class EngineIoSession : IThreadPoolWorkItem
{
    /// <summary>Failures a session sets off that are logged at error level, with their stack; later ones go to debug.</summary>
    private const int FailuresAtErrorLevel = 3;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly EngineIoServer _server;
    private readonly ILogger _logger;
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _aborted = new();
    private readonly ITimer _heartbeat;
    private readonly Lock _receiveGate = new();
    private IEngineIoReceiver? _receiver;
    private bool _awaitingPong;
    private long _heartbeatFrom;
    private TimeSpan _heartbeatLeft;
    private Queue<EngineIoFrame>? _outgoing;
    private long _bufferedBytes;
    private TaskCompletionSource? _pollData;
    private bool _writing;
    private bool _writerDone;
    private TaskCompletionSource? _writerStopped;
    private int _pollGetActive;
    private int _pollPostActive;
    private CancellationTokenSource? _pollRelease;
    private EngineIoWebSocket? _webSocket;
    private bool _upgrading;
    private bool _probed;
    private bool _upgradeBusy;
    private EngineIoWebSocket? _upgradeSocket;
    private TaskCompletionSource? _upgradeSettled;
    private bool _closedByClient;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string? _closeReason;
    private ITimer? _drainDeadline;
    private long _floodWindowStart;
    private int _floodCount;
    private int _failures;

    internal EngineIoSession(EngineIoServer server, string id, EngineIoRequest request, ILogger logger)
    {
        _server = server;
        Id = id;
        Request = request;
        _logger = logger;
        _heartbeat = server.Time.CreateTimer(_ => OnHeartbeat(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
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
                return _webSocket is null ? "polling" : "websocket";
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

    private EngineIoOptions Options => _server.Options;

    /// <summary>Queues a text message.</summary>
    public bool SendMessage(string text) => Send(EngineIoFrame.Message(text));

    /// <summary>Queues one frame; false when the session is closed or was dropped for falling behind.</summary>
    public bool Send(EngineIoFrame frame) => Send([frame]);

    /// <summary>Queues frames that must travel together and in order (a packet and its attachments).</summary>
    public bool Send(IReadOnlyList<EngineIoFrame> frames)
    {
        bool overflow;
        bool startWriting;
        TaskCompletionSource? pollData;
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return false;
            }

            long size = 0;
            foreach (var frame in frames)
            {
                size += frame.QueuedBytes;
            }

            overflow = _bufferedBytes + size > Options.MaxBufferedBytes;
            if (!overflow)
            {
                _bufferedBytes += size;
                _outgoing ??= new Queue<EngineIoFrame>(2);
                foreach (var frame in frames)
                {
                    _outgoing.Enqueue(frame);
                }
            }

            startWriting = !overflow && ClaimWriter();
            pollData = _pollData;
            _pollData = null;
        }

        if (overflow)
        {
            return DropSlowClient();
        }

        StartWriter(startWriting);
        pollData?.TrySetResult();
        return true;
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

    private bool DropSlowClient()
    {
        _logger.LogWarning("Session {Sid} dropped: more than {Bytes} bytes waiting for the client", Id, Options.MaxBufferedBytes);
        Abort("transport error");
        return false;
    }

    private void Shutdown(string reason, bool abort)
    {
        EngineIoWebSocket? webSocket;
        bool first;
        var startWriting = false;
        TaskCompletionSource? pollData;
        lock (_gate)
        {
            webSocket = _webSocket;
            first = _closeReason is null;
            if (first)
            {
                _closeReason = reason;

                // Closing gracefully: the writer sends what is queued, then the websocket's close.
                startWriting = !abort && ClaimWriter();
            }

            pollData = _pollData;
            _pollData = null;
        }

        if (abort)
        {
            _aborted.Cancel();
            webSocket?.Abort();
        }

        if (!first)
        {
            _server.Remove(this);
            return;
        }

        _heartbeat.Dispose();

        // A polling client between two polls must still find the session to get its close packet.
        if (abort || webSocket is not null)
        {
            _server.Remove(this);
        }

        if (!abort)
        {
            // A client that stops reading must not keep a closing session alive.
            _drainDeadline = _server.Time.CreateTimer(_ => Abort(reason), null, Options.PingTimeout, Timeout.InfiniteTimeSpan);
        }

        // Only now, so that the close going out can stop that deadline.
        StartWriter(startWriting);
        pollData?.TrySetResult();

        _logger.LogDebug("Session {Sid} closed: {Reason}", Id, reason);

        lock (_receiveGate)
        {
            try
            {
                _receiver?.OnClose(reason);
            }
            catch (Exception e)
            {
                _logger.Log(FailureLevel(), e, "Close handler of session {Sid} failed", Id);
            }
        }
    }

    private void OnHeartbeat()
    {
        bool timedOut;
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return;
            }

            timedOut = _awaitingPong;
            _awaitingPong = true;

            // A ping the timer sends late gives the client its whole timeout from when it goes out.
            RestartHeartbeatDeadline(Options.PingTimeout);
        }

        if (timedOut)
        {
            Abort("ping timeout");
            return;
        }

        if (Send(EngineIoFrame.Ping))
        {
            ChangeHeartbeat(Options.PingTimeout);
        }
    }

    private void OnPong()
    {
        lock (_gate)
        {
            if (!_awaitingPong || _closeReason is not null)
            {
                return;
            }

            _awaitingPong = false;
            RestartHeartbeatDeadline(Options.PingInterval + Options.PingTimeout);
        }

        ChangeHeartbeat(Options.PingInterval);
    }

    /// <summary>Under <c>_gate</c>: the session must hear from the client within <paramref name="left"/> from now.</summary>
    private void RestartHeartbeatDeadline(TimeSpan left)
    {
        _heartbeatFrom = _server.Time.GetTimestamp();
        _heartbeatLeft = left;
    }

    private void ChangeHeartbeat(TimeSpan due)
    {
        try
        {
            _heartbeat.Change(due, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile.
        }
    }

    // ---- packets from the client ----

    /// <summary>Counts a packet from the client; false (and the session dropped) once it floods.</summary>
    private bool Admit()
    {
        var now = _server.Time.GetTimestamp();
        lock (_receiveGate)
        {
            if (_server.Time.GetElapsedTime(_floodWindowStart, now) >= TimeSpan.FromSeconds(1))
            {
                _floodWindowStart = now;
                _floodCount = 0;
            }

            if (++_floodCount <= Options.MaxPacketsPerSecond)
            {
                return true;
            }
        }

        _logger.LogWarning("Session {Sid} dropped: more than {Max} packets in a second", Id, Options.MaxPacketsPerSecond);
        Abort("transport error");
        return false;
    }

    /// <summary>Handles one text packet; false when it is not a valid Engine.IO packet.</summary>
    private bool HandleTextPacket(string packet)
    {
        if (packet.Length == 0)
        {
            return false;
        }

        if (!Admit())
        {
            return true;
        }

        switch (packet[0])
        {
            case '1':
                bool polling;
                lock (_gate)
                {
                    _closedByClient = true;
                    polling = _webSocket is null;
                }

                // On polling the session stays for its next poll, which gets noop, so a poll sent
                // alongside the close sees the same whichever of the two is handled first.
                Shutdown("transport close", abort: !polling);
                return true;
            case '2':
                // Clients of this protocol version do not ping; answer one anyway.
                Send(EngineIoFrame.FromPacket("3" + packet[1..]));
                return true;
            case '3':
                OnPong();
                return true;
            case '4':
                Deliver(packet[1..]);
                return true;
            case '5':
            case '6':
                return true;
            default:
                return false;
        }
    }

    private void Deliver(string text)
    {
        lock (_receiveGate)
        {
            if (IsOpen)
            {
                Guard(() => _receiver?.OnMessage(text));
            }
        }
    }

    private void Deliver(byte[] data)
    {
        if (!Admit())
        {
            return;
        }

        lock (_receiveGate)
        {
            if (IsOpen)
            {
                Guard(() => _receiver?.OnBinary(data));
            }
        }
    }

    private void Guard(Action receive)
    {
        try
        {
            receive();
        }
        catch (Exception e)
        {
            _logger.Log(FailureLevel(), e, "Session {Sid} closed: its message could not be handled", Id);
            Abort("transport error");
        }
    }

    private void ReportParseError(string what)
    {
        _logger.LogInformation("Session {Sid} closed: invalid {What} from the client", Id, what);
        Abort("parse error");
    }
}
