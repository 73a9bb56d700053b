/*
 * Carries packets between one client and the receiver handed to Start, over HTTP long-polling or a
 * websocket. Outgoing frames wait in one channel that a poll GET or the websocket write loop
 * empties. Incoming packets come from a poll POST or the websocket receive loop, are counted
 * against the rate limit, and reach the receiver one at a time under _receiveGate. _gate guards
 * what sending, closing and upgrading share, above all _closeReason and _webSocket. Every ending
 * goes through Shutdown, where the first caller sets the reason and does the teardown. Start has
 * to run before messages arrive, because they are skipped while the receiver is null.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvane.Server.SocketIo;

/// <summary>
/// One Engine.IO v4 session: its outgoing queue, its heartbeat and its transport (long-polling
/// until a websocket takes over). Sending is safe from any thread and never blocks; a client that
/// lets more than <see cref="EngineIoOptions.MaxBufferedBytes"/> pile up is dropped.
/// </summary>
public sealed class EngineIoSession
{
    /// <summary>
    /// Throws on malformed UTF-8 instead of putting in replacement characters, which is how
    /// ParsePayload notices a bad body.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly EngineIoServer _server;
    private readonly ILogger _logger;
    /// <summary>
    /// Lock order is _receiveGate first, then _gate: Deliver reads IsOpen while holding the former.
    /// Taking _receiveGate inside _gate could deadlock, so Shutdown leaves _gate before it calls
    /// the receiver.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Unbounded, so TryWrite succeeds until the writer is completed; the size limit is kept by
    /// _bufferedBytes instead. More than one reader is allowed because a poll GET and the write
    /// loop can meet around an upgrade.
    /// </summary>
    private readonly Channel<EngineIoFrame> _outgoing = Channel.CreateUnbounded<EngineIoFrame>(
        new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
    private readonly CancellationTokenSource _aborted = new();
    private readonly ITimer _heartbeat;
    private readonly Lock _receiveGate = new();
    private IEngineIoReceiver? _receiver;
    /// <summary>
    /// True from the tick that sends a ping until its pong; a tick that finds it still true is a
    /// timeout.
    /// </summary>
    private bool _awaitingPong;
    /// <summary>
    /// Data bytes queued and not yet taken by a reader. Senders add under _gate, but the write loop
    /// subtracts without it, hence the Interlocked calls.
    /// </summary>
    private long _bufferedBytes;
    /// <summary>
    /// 0 or 1, swapped atomically so that a second GET arriving during the first is noticed;
    /// _pollPostActive does the same for POST.
    /// </summary>
    private int _pollGetActive;
    private int _pollPostActive;
    /// <summary>
    /// Set while a poll GET is being handled; cancelling it wakes that GET without ending its
    /// request.
    /// </summary>
    private CancellationTokenSource? _pollRelease;
    /// <summary>
    /// Null while the session is polling. Once set it stays set, so a session does not go back to
    /// polling.
    /// </summary>
    private WebSocket? _webSocket;
    private bool _upgrading;
    private bool _closedByClient;
    /// <summary>
    /// Null means open. The first reason stays; later shutdowns do not replace it.
    /// </summary>
    private string? _closeReason;
    /// <summary>
    /// Limits how long a graceful close may wait for the queue to empty; whichever reader empties
    /// it disposes the timer.
    /// </summary>
    private ITimer? _drainDeadline;
    private long _floodWindowStart;
    private int _floodCount;

    internal EngineIoSession(EngineIoServer server, string id, EngineIoRequest request, ILogger logger)
    {
        _server = server;
        Id = id;
        Request = request;
        _logger = logger;
        // Created unarmed; Start sets the first due time. It fires once per arming, so each step
        // of the heartbeat has to arm the next.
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
    public bool Send(EngineIoFrame frame)
    {
        bool overflow;
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return false;
            }

            // The limit itself is allowed: with a limit of 100 and 90 bytes waiting, a frame of 10
            // is queued and one of 11 drops the client. Check and add share the lock, so two
            // senders cannot both use the same remaining room.
            overflow = Interlocked.Read(ref _bufferedBytes) + frame.Data.Length > Options.MaxBufferedBytes;
            if (!overflow)
            {
                Interlocked.Add(ref _bufferedBytes, frame.Data.Length);
                _outgoing.Writer.TryWrite(frame);
            }
        }

        // Dropping happens after _gate is released, because Shutdown goes on to take _receiveGate.
        return overflow ? DropSlowClient() : true;
    }

    /// <summary>Queues frames that must travel together and in order (a packet and its attachments).</summary>
    public bool Send(IReadOnlyList<EngineIoFrame> frames)
    {
        bool overflow;
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return false;
            }

            // The batch is measured as a whole before anything is written, so either all of its
            // frames are queued or none. Holding _gate throughout keeps frames of other senders
            // from landing between them.
            long size = 0;
            foreach (var frame in frames)
            {
                size += frame.Data.Length;
            }

            overflow = Interlocked.Read(ref _bufferedBytes) + size > Options.MaxBufferedBytes;
            if (!overflow)
            {
                Interlocked.Add(ref _bufferedBytes, size);
                foreach (var frame in frames)
                {
                    _outgoing.Writer.TryWrite(frame);
                }
            }
        }

        return overflow ? DropSlowClient() : true;
    }

    /// <summary>Ends the session after what is already queued has been sent.</summary>
    public void Close(string reason = "forced close") => Shutdown(reason, abort: false);

    internal void Start(IEngineIoReceiver receiver)
    {
        // Set before the timer is armed, so that a close caused by a heartbeat finds a receiver to
        // notify.
        _receiver = receiver;
        _heartbeat.Change(Options.PingInterval, Timeout.InfiniteTimeSpan);
    }

    internal void Abort(string reason) => Shutdown(reason, abort: true);

    private bool DropSlowClient()
    {
        _logger.LogWarning("Session {Sid} dropped: more than {Bytes} bytes waiting for the client", Id, Options.MaxBufferedBytes);
        Abort("transport error");
        return false;
    }

    /// <summary>
    /// With abort, both websocket loops are cancelled and the socket is cut at once. Without it,
    /// new sends are refused but queued frames may still go out until the drain deadline.
    /// </summary>
    private void Shutdown(string reason, bool abort)
    {
        WebSocket? webSocket;
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                // An abort after a graceful close still cuts the connection, which is how the
                // drain deadline takes effect. The receiver is not told a second time.
                if (abort)
                {
                    _aborted.Cancel();
                    _webSocket?.Abort();
                }

                return;
            }

            _closeReason = reason;
            // Frames already queued stay readable. Completion wakes a waiting poll, and lets the
            // write loop finish once the queue is empty.
            _outgoing.Writer.TryComplete();
            webSocket = _webSocket;
        }

        _heartbeat.Dispose();
        _server.Remove(this);
        _logger.LogDebug("Session {Sid} closed: {Reason}", Id, reason);
        if (abort)
        {
            _aborted.Cancel();
            webSocket?.Abort();
        }
        else
        {
            // A client that stops reading must not keep a closing session alive.
            _drainDeadline = _server.Time.CreateTimer(_ => Abort(reason), null, Options.PingTimeout, Timeout.InfiniteTimeSpan);
        }

        // Waits for a message handler running on another thread, so OnClose does not overlap it.
        // The lock is re-entrant: a handler that closes its own session gets OnClose inside that
        // call.
        lock (_receiveGate)
        {
            try
            {
                _receiver?.OnClose(reason);
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Close handler of session {Sid} failed", Id);
            }
        }
    }

    /// <summary>
    /// Sends a ping, or ends the session if the last one went unanswered. If the interval were 25 s
    /// and the timeout 20 s, a ping would go out at 25 s and a silent client would be dropped at 45
    /// s.
    /// </summary>
    private void OnHeartbeat()
    {
        bool timedOut;
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return;
            }

            // Reading the old value and setting the flag under one lock keeps a pong from slipping
            // in between.
            timedOut = _awaitingPong;
            _awaitingPong = true;
        }

        if (timedOut)
        {
            Abort("ping timeout");
            return;
        }

        // Send returns false when the session has closed or has just been dropped, and then there
        // is nothing left to arm.
        if (Send(EngineIoFrame.Ping))
        {
            ChangeHeartbeat(Options.PingTimeout);
        }
    }

    private void OnPong()
    {
        lock (_gate)
        {
            // A pong nobody asked for is ignored; otherwise a client could keep pushing the next
            // ping back by sending pongs.
            if (!_awaitingPong || _closeReason is not null)
            {
                return;
            }

            _awaitingPong = false;
        }

        ChangeHeartbeat(Options.PingInterval);
    }

    /// <summary>
    /// Callers have left _gate by now, so Shutdown may dispose the timer just before the change.
    /// </summary>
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
            // The window is restarted by the first packet that comes a second or more after its
            // start, not by a timer. With a limit of 100, the 100th packet in a window passes and
            // the 101st drops the session.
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

        // Returns true although the packet is dropped: it was not malformed and the session is
        // already closed, so the caller has no parse error to report.
        if (!Admit())
        {
            return true;
        }

        switch (packet[0])
        {
            case '1':
                // Set before Abort wakes a waiting poll, so that TakePollingBody answers it with
                // "6" rather than with queued frames and a close packet.
                lock (_gate)
                {
                    _closedByClient = true;
                }

                Abort("transport close");
                return true;
            // Whatever follows the type digit is echoed, so "2x" is answered with "3x".
            case '2':
                // Clients of this protocol version do not ping; answer one anyway.
                Send(EngineIoFrame.FromPacket("3" + packet[1..]));
                return true;
            case '3':
                OnPong();
                return true;
            // The type digit is cut off: "4abc" reaches the receiver as "abc".
            case '4':
                Deliver(packet[1..]);
                return true;
            // Accepted without effect here; the "5" that completes an upgrade is read by
            // RunUpgradeAsync before the receive loop starts.
            case '5':
            case '6':
                return true;
            // "0" ends up here too: ParsePayload lets it through, but it is not valid coming from
            // a client.
            default:
                return false;
        }
    }

    private void Deliver(string text)
    {
        lock (_receiveGate)
        {
            // Checked inside _receiveGate, the lock OnClose runs under, so a message that waited
            // there while the session closed is discarded rather than delivered after OnClose.
            if (IsOpen)
            {
                Guard(() => _receiver?.OnMessage(text));
            }
        }
    }

    private void Deliver(byte[] data)
    {
        // Binary messages do not pass through HandleTextPacket, so they are counted here.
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

    /// <summary>
    /// A receiver that throws costs its own session; the exception does not reach the POST handler
    /// or the receive loop.
    /// </summary>
    private void Guard(Action receive)
    {
        try
        {
            receive();
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Session {Sid} closed: its message could not be handled", Id);
            Abort("transport error");
        }
    }

    private void ReportParseError(string what)
    {
        _logger.LogInformation("Session {Sid} closed: invalid {What} from the client", Id, what);
        Abort("parse error");
    }

    // ---- long-polling ----

    internal bool IsUpgraded
    {
        get
        {
            // Also true for a session that ran on a websocket from its start.
            lock (_gate)
            {
                return _webSocket is not null;
            }
        }
    }

    internal bool HasPendingPoll
    {
        get
        {
            lock (_gate)
            {
                return _pollRelease is not null;
            }
        }
    }

    internal bool HasPendingPost => Volatile.Read(ref _pollPostActive) == 1;

    internal async Task HandlePollGetAsync(HttpContext context)
    {
        // Exchange returns the previous value, so 1 means another GET is in progress. This path
        // leaves before the try block, so the finally does not clear the flag the first GET still
        // holds.
        if (Interlocked.Exchange(ref _pollGetActive, 1) == 1)
        {
            await EngineIoServer.RespondErrorAsync(context, EngineIoError.BadRequest);
            _logger.LogInformation("Session {Sid} closed: overlapping polling requests", Id);
            Abort("transport error");
            return;
        }

        var release = new CancellationTokenSource();
        try
        {
            lock (_gate)
            {
                _pollRelease = release;
            }

            // Linking the two sources lets the wait end for either cause, while the catch filters
            // below can still tell a vanished client from a release.
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, release.Token);
            try
            {
                // The result is not needed: false means closed with an empty queue, and
                // TakePollingBody checks for the close itself.
                await _outgoing.Reader.WaitToReadAsync(wait.Token);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // No frame has been taken yet, so the queue is intact for the next GET.
                return;
            }
            catch (OperationCanceledException)
            {
                // Released for an upgrade or a close: answered below.
            }

            var body = TakePollingBody(release.IsCancellationRequested);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/plain; charset=UTF-8";
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away mid-answer.
        }
        finally
        {
            // Cleared under _gate before the source is disposed, so ReleasePendingPoll and
            // CompleteUpgrade cannot cancel a disposed one.
            lock (_gate)
            {
                _pollRelease = null;
            }

            release.Dispose();
            // Released last; a new GET let in earlier could have its own _pollRelease wiped by the
            // cleanup above.
            Volatile.Write(ref _pollGetActive, 0);
        }
    }

    /// <summary>
    /// Joins the waiting frames into one body, with U+001E between them: "4a" and "4b" become "4a",
    /// the separator, "4b".
    /// </summary>
    private byte[] TakePollingBody(bool released)
    {
        lock (_gate)
        {
            // These cases answer "6" and leave the queue alone. During or after an upgrade the
            // frames must stay there, in order, for the websocket write loop.
            if (_closedByClient || _webSocket is not null || (released && _closeReason is null))
            {
                return "6"u8.ToArray();
            }

            var body = new ArrayBufferWriter<byte>();
            var first = true;
            while (_outgoing.Reader.TryRead(out var frame))
            {
                Interlocked.Add(ref _bufferedBytes, -frame.Data.Length);
                if (!first)
                {
                    body.Write("\u001e"u8);
                }

                body.Write(frame.PollingBytes.Span);
                first = false;
            }

            // The close packet comes after the last queued frame. The queue is now empty, so the
            // drain deadline has no more use.
            if (_closeReason is not null)
            {
                if (!first)
                {
                    body.Write("\u001e"u8);
                }

                body.Write(EngineIoFrame.Close.Data.Span);
                first = false;
                _drainDeadline?.Dispose();
            }

            // The body holds at least one packet, even when no frame was waiting.
            return first ? EngineIoFrame.Noop.Data.ToArray() : body.WrittenSpan.ToArray();
        }
    }

    /// <summary>
    /// Makes a waiting GET answer at once; does nothing when no poll is waiting.
    /// </summary>
    private void ReleasePendingPoll()
    {
        lock (_gate)
        {
            _pollRelease?.Cancel();
        }
    }

    internal async Task HandlePollPostAsync(HttpContext context)
    {
        if (Interlocked.Exchange(ref _pollPostActive, 1) == 1)
        {
            await EngineIoServer.RespondErrorAsync(context, EngineIoError.BadRequest);
            _logger.LogInformation("Session {Sid} closed: overlapping polling requests", Id);
            Abort("transport error");
            return;
        }

        try
        {
            var body = await ReadBodyAsync(context);
            // Null stands for a body over the limit; an empty body comes back as an empty array
            // and is rejected by ParsePayload.
            if (body is null)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                _logger.LogInformation("Session {Sid} closed: polling body over {Max} bytes", Id, Options.MaxPayload);
                Abort("transport error");
                return;
            }

            // The whole body is split and decoded before any packet is handled, so one malformed
            // part means that nothing in it is delivered.
            var packets = ParsePayload(body);
            if (packets is null)
            {
                await EngineIoServer.RespondErrorAsync(context, EngineIoError.BadRequest);
                ReportParseError("polling body");
                return;
            }

            foreach (var packet in packets)
            {
                if (packet is byte[] binary)
                {
                    Deliver(binary);
                }
                else if (!HandleTextPacket((string)packet))
                {
                    // Packets before the invalid one have already been handled; the rest are
                    // skipped, and the request is still answered with "ok".
                    ReportParseError("packet");
                    break;
                }
            }

            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/html";
            await context.Response.WriteAsync("ok", context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
            // The client went away mid-request.
        }
        finally
        {
            Volatile.Write(ref _pollPostActive, 0);
        }
    }

    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        // False when the request declares no length, since the comparison is with null; the loop
        // below then enforces the limit on the bytes that really arrive.
        if (context.Request.ContentLength > Options.MaxPayload)
        {
            return null;
        }

        var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Tested before the write, so the buffer does not grow past MaxPayload; a body of
                // exactly that size is accepted.
                if (buffer.Length + read > Options.MaxPayload)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return buffer.ToArray();
    }

    /// <summary>Splits a polling body into text packets and binary messages; null when it is invalid.</summary>
    private static List<object>? ParsePayload(byte[] body)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        var packets = new List<object>();
        // An empty body, or a separator at either end or doubled, yields an empty part and makes
        // the whole body invalid. "4a", separator, "bAQI=" gives the text "4a" and the bytes 1 and
        // 2.
        foreach (var part in text.Split('\u001e'))
        {
            if (part.Length == 0)
            {
                return null;
            }

            if (part[0] == 'b')
            {
                // The "b" is counted in the length, so the array is large enough: "bAQI=" has 5
                // characters and gets 3 bytes, of which 2 are written. The surplus is trimmed
                // below.
                var decoded = new byte[part.Length * 3 / 4];
                if (!Convert.TryFromBase64String(part[1..], decoded, out var written))
                {
                    return null;
                }

                packets.Add(decoded.AsSpan(0, written).ToArray());
            }
            else if (part[0] is >= '0' and <= '6')
            {
                // Kept with its type digit, which HandleTextPacket switches on.
                packets.Add(part);
            }
            else
            {
                return null;
            }
        }

        return packets;
    }

    // ---- websocket ----

    /// <summary>Runs a websocket that carries the session from its start.</summary>
    internal async Task RunWebSocketAsync(WebSocket webSocket)
    {
        lock (_gate)
        {
            _webSocket = webSocket;
        }

        // Started without awaiting so that both directions run at once. Each ends the other: a
        // failed write aborts the session and cancels the receive, and a finished receive closes
        // the session, which completes the queue.
        var writer = WriteLoopAsync(webSocket);
        await ReceiveLoopAsync(webSocket);
        // Keeps the caller waiting until the queued frames and the close frame have gone out, or
        // the session is aborted.
        await writer;
    }

    /// <summary>Claims the session for an upgrade; false when one is under way or done.</summary>
    internal bool TryBeginUpgrade()
    {
        lock (_gate)
        {
            // Check and claim happen under one lock, so of two websockets asking at the same time
            // only one gets true.
            if (_closeReason is not null || _upgrading || _webSocket is not null)
            {
                return false;
            }

            _upgrading = true;
            return true;
        }
    }

    /// <summary>Runs the probe exchange on a websocket that asks to take over a polling session.</summary>
    internal async Task RunUpgradeAsync(WebSocket webSocket)
    {
        var upgraded = false;
        // Ends the probe when the session is aborted as well as when the upgrade timeout passes.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_aborted.Token);
        using var timer = _server.Time.CreateTimer(_ => TryCancel(deadline), null, Options.UpgradeTimeout, Timeout.InfiniteTimeSpan);
        var buffer = new MessageBuffer(Options.MaxPayload);
        try
        {
            while (!upgraded)
            {
                var message = await buffer.ReceiveAsync(webSocket, deadline.Token);
                // Matches both null, when the peer closed, and a binary message; either one gives
                // up the upgrade.
                if (message is not { IsText: true })
                {
                    break;
                }

                var packet = Encoding.UTF8.GetString(buffer.Written);
                if (packet == "2probe")
                {
                    await webSocket.SendAsync("3probe"u8.ToArray(), WebSocketMessageType.Text, true, deadline.Token);
                    // The waiting poll is answered with "6", so the client's GET does not stay
                    // open while it switches over.
                    ReleasePendingPoll();
                }
                else if (packet == "5")
                {
                    upgraded = CompleteUpgrade(webSocket);
                }
                else
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or PayloadTooLargeException)
        {
            // Timed out or broke during the probe: polling goes on.
        }
        finally
        {
            buffer.Dispose();
        }

        if (!upgraded)
        {
            // Gives the claim back so that the client may try again. _webSocket was not set, so
            // polling still carries the session.
            lock (_gate)
            {
                _upgrading = false;
            }

            webSocket.Abort();
            return;
        }

        // Frames queued during the probe are still in the channel, and the write loop sends them
        // first.
        var writer = WriteLoopAsync(webSocket);
        await ReceiveLoopAsync(webSocket);
        await writer;
    }

    private static void TryCancel(CancellationTokenSource source)
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The upgrade finished first.
        }
    }

    private bool CompleteUpgrade(WebSocket webSocket)
    {
        lock (_gate)
        {
            _upgrading = false;
            if (_closeReason is not null)
            {
                return false;
            }

            // Set together with the cancel under _gate, so a poll woken here finds the websocket
            // in place and takes no frames from the queue.
            _webSocket = webSocket;
            _pollRelease?.Cancel();
        }

        _logger.LogDebug("Session {Sid} upgraded to websocket", Id);
        return true;
    }

    /// <summary>
    /// Runs until the peer closes, a packet is invalid, or the connection fails; each of these
    /// shuts the session down, which in turn ends the write loop.
    /// </summary>
    private async Task ReceiveLoopAsync(WebSocket webSocket)
    {
        var buffer = new MessageBuffer(Options.MaxPayload);
        try
        {
            while (true)
            {
                var message = await buffer.ReceiveAsync(webSocket, _aborted.Token);
                if (message is null)
                {
                    // The writer answers the client's close once what is queued has gone out.
                    Close("transport close");
                    return;
                }

                if (message.Value.IsText)
                {
                    if (!HandleTextPacket(Encoding.UTF8.GetString(buffer.Written)))
                    {
                        ReportParseError("packet");
                        return;
                    }
                }
                else
                {
                    // Copied because the next ReceiveAsync hands the pooled buffer back, while the
                    // receiver may keep the data.
                    Deliver(buffer.Written.ToArray());
                }
            }
        }
        catch (PayloadTooLargeException)
        {
            _logger.LogInformation("Session {Sid} closed: websocket message over {Max} bytes", Id, Options.MaxPayload);
            // The status goes out before Abort, which cuts the socket and would leave the client
            // without the reason.
            await CloseWebSocketQuietlyAsync(webSocket, WebSocketCloseStatus.MessageTooBig);
            Abort("transport error");
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // The connection dropped, or the session was aborted (then this changes nothing).
            Abort("transport close");
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Session {Sid}: websocket receive failed", Id);
            Abort("transport error");
        }
        finally
        {
            buffer.Dispose();
        }
    }

    /// <summary>
    /// Takes over the queue for a websocket session and sends one frame per websocket message, in
    /// queue order.
    /// </summary>
    private async Task WriteLoopAsync(WebSocket webSocket)
    {
        var reader = _outgoing.Reader;
        try
        {
            // Turns false once Shutdown has completed the channel and the last frame is taken, so
            // a graceful close falls through to the close frame below. An abort throws out of the
            // wait instead.
            while (await reader.WaitToReadAsync(_aborted.Token))
            {
                while (reader.TryRead(out var frame))
                {
                    // Taken off the count before the send, so the frame in flight no longer counts
                    // towards MaxBufferedBytes.
                    Interlocked.Add(ref _bufferedBytes, -frame.Data.Length);
                    var type = frame.IsBinary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
                    await webSocket.SendAsync(frame.Data, type, true, _aborted.Token);
                }
            }

            _drainDeadline?.Dispose();
            await webSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, _aborted.Token);
        }
        catch (Exception e)
        {
            // These are the usual ways for a connection to end, so they are not logged as errors.
            if (e is not (OperationCanceledException or WebSocketException or IOException or ObjectDisposedException))
            {
                _logger.LogError(e, "Session {Sid}: websocket send failed", Id);
            }

            // On a session that is already closed this keeps the first reason, but still cancels
            // the receive loop and cuts the socket.
            Abort("transport error");
        }
    }

    private static async Task CloseWebSocketQuietlyAsync(WebSocket webSocket, WebSocketCloseStatus status)
    {
        try
        {
            // One second at most, so a peer that does not read cannot hold up the Abort that
            // follows in the receive loop.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await webSocket.CloseOutputAsync(status, null, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // Already gone.
        }
    }
}
