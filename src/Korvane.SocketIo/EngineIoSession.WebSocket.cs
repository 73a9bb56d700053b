using System.Net.WebSockets;
using System.Text;
using System.Text.Unicode;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>The websocket transport of a session, from the start or after an upgrade from polling.</summary>
public sealed partial class EngineIoSession
{
    private static readonly EngineIoFrame ProbeAnswer = EngineIoFrame.FromPacket("3probe");

    /// <summary>Runs a websocket that carries the session from its start.</summary>
    internal Task RunWebSocketAsync(EngineIoWebSocket webSocket)
    {
        bool startWriting;
        lock (_gate)
        {
            _webSocket = webSocket;
            startWriting = ClaimWriter();
        }

        StartWriter(startWriting);
        return ReceiveLoopAsync(webSocket);
    }

    /// <summary>Claims the session for an upgrade, unless it is closed or a websocket already has (or is taking) it.</summary>
    internal UpgradeClaim TryBeginUpgrade()
    {
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return UpgradeClaim.Closed;
            }

            if (_upgrading || _webSocket is not null)
            {
                return UpgradeClaim.Taken;
            }

            _upgrading = true;
            _upgradeBusy = true;
            return UpgradeClaim.Claimed;
        }
    }

    /// <summary>Runs the probe exchange on a websocket that asks to take over a polling session.</summary>
    internal async Task RunUpgradeAsync(EngineIoWebSocket webSocket)
    {
        var upgraded = false;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_aborted.Token);
        using var timer = _server.Time.CreateTimer(_ => TryCancel(deadline), null, Options.UpgradeTimeout, Timeout.InfiniteTimeSpan);
        lock (_gate)
        {
            _upgradeSocket = webSocket;
        }

        webSocket.Waiting = () => SetUpgradeBusy(false);
        try
        {
            while (!upgraded)
            {
                var message = await webSocket.ReceiveAsync(deadline.Token);
                SetUpgradeBusy(true);
                if (message == WebSocketReceived.Ping && Admit())
                {
                    // Nothing else writes to this websocket before the upgrade, so a ping is answered at once.
                    await webSocket.WriteAsync(webSocket.Pong, deadline.Token);
                    continue;
                }

                if (message != WebSocketReceived.Text)
                {
                    break;
                }

                var packet = ReadText(webSocket);
                if (packet == "2probe")
                {
                    await webSocket.WriteAsync(ProbeAnswer.WebSocketBytes, deadline.Token);
                    PausePolling();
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
        catch (WebSocketFailedException e)
        {
            // Broke the rules during the probe: this websocket fails, polling goes on.
            _logger.LogInformation("Session {Sid}: upgrading websocket failed with status {Status}", Id, (int)e.Status);
            await CloseWebSocketQuietlyAsync(webSocket, e.Status);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // Timed out or broke during the probe: polling goes on.
        }

        webSocket.Waiting = null;
        if (!upgraded)
        {
            CancelUpgrade();
            webSocket.Abort();
            return;
        }

        await ReceiveLoopAsync(webSocket);
    }

    /// <summary>Gives up a claim whose websocket did not take over; polling goes on.</summary>
    internal void CancelUpgrade()
    {
        lock (_gate)
        {
            _upgrading = false;
            _probed = false;
            SetUpgradeBusy(false);
        }
    }

    /// <summary>
    /// Done at once unless a websocket is taking the session over and has not yet handled all it has
    /// received: then when it has, or the upgrade has ended. A polling request waits for it, so that
    /// a probe and an upgrade packet that came before the request take effect before it.
    /// </summary>
    internal Task UpgradeSettledAsync(CancellationToken cancellation)
    {
        lock (_gate)
        {
            if (!_upgrading || (!_upgradeBusy && _upgradeSocket?.InputOnItsWay == false))
            {
                return Task.CompletedTask;
            }

            _upgradeSettled ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _upgradeSettled.Task.WaitAsync(cancellation);
        }
    }

    /// <summary>Whether the upgrading websocket has received something it has not handled yet (false: it waits for more).</summary>
    private void SetUpgradeBusy(bool busy)
    {
        TaskCompletionSource? settled = null;
        lock (_gate)
        {
            _upgradeBusy = busy;
            if (!_upgrading)
            {
                _upgradeSocket = null;
            }

            if (!busy)
            {
                settled = _upgradeSettled;
                _upgradeSettled = null;
            }
        }

        settled?.TrySetResult();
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

    private bool CompleteUpgrade(EngineIoWebSocket webSocket)
    {
        bool startWriting;
        lock (_gate)
        {
            _upgrading = false;
            _probed = false;
            SetUpgradeBusy(false);
            if (_closeReason is not null)
            {
                return false;
            }

            _webSocket = webSocket;
            _pollRelease?.Cancel();
            startWriting = ClaimWriter();
        }

        StartWriter(startWriting);

        _logger.LogDebug("Session {Sid} upgraded to websocket", Id);
        return true;
    }

    // The websocket loops take no cancellation token (a registration per read costs memory on
    // every idle connection): aborting the session aborts the websocket, which ends both. The loop
    // is the only task an idle websocket keeps: it waits for the writer itself once the session ends.
    private async Task ReceiveLoopAsync(EngineIoWebSocket webSocket)
    {
        try
        {
            while (true)
            {
                var message = await webSocket.ReceiveAsync(CancellationToken.None);
                if (!CheckHeartbeat())
                {
                    break;
                }

                if (message == WebSocketReceived.Close)
                {
                    // The writer answers the client's close once what is queued has gone out.
                    Close("transport close");
                    break;
                }

                if (message == WebSocketReceived.Ping)
                {
                    // A ping counts as a packet, and its pong toward what waits for the client.
                    if (Admit())
                    {
                        Send(EngineIoFrame.WebSocketControl(webSocket.Pong));
                    }
                }
                else if (message == WebSocketReceived.Binary)
                {
                    Deliver(webSocket.Written.ToArray());
                }
                else if (!HandleTextPacket(ReadText(webSocket)))
                {
                    ReportParseError("packet");
                    break;
                }
            }
        }
        catch (WebSocketFailedException e)
        {
            if (e.Status == WebSocketCloseStatus.MessageTooBig)
            {
                _logger.LogInformation("Session {Sid} closed: websocket message over {Max} bytes", Id, Options.MaxPayload);
            }
            else
            {
                _logger.LogInformation("Session {Sid} closed: websocket protocol error (status {Status})", Id, (int)e.Status);
            }

            // The writer owns the connection's output: it sends the close with this status after what is queued.
            lock (_gate)
            {
                _closeStatus = e.Status;
            }

            Close("transport error");
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // The connection dropped or broke the rules, or the session was aborted (then this changes nothing).
            Abort("transport close");
        }
        catch (Exception e)
        {
            _logger.Log(FailureLevel(), e, "Session {Sid}: websocket receive failed", Id);
            Abort("transport error");
        }

        await WriterStoppedAsync();
    }

    /// <summary>
    /// Under <c>_gate</c>: whether the caller must start the writer, because a websocket carries the
    /// session, something waits to go out (frames, or the close once closing) and no writer runs.
    /// </summary>
    private bool ClaimWriter()
    {
        if (_writing || _writerDone || _webSocket is null)
        {
            return false;
        }

        if (_outgoing is not { Count: > 0 } && _closeReason is null)
        {
            return false;
        }

        _writing = true;
        return true;
    }

    // The write goes to the pool rather than running on the emitting thread: a broadcast then
    // queues one work item per session, and the sends overlap.
    private void StartWriter(bool claimed)
    {
        if (claimed)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    void IThreadPoolWorkItem.Execute() => _ = WriteBacklogAsync();

    /// <summary>Sends what is queued, in order, then stops; sends the close once the session is closing.</summary>
    private async Task WriteBacklogAsync()
    {
        try
        {
            while (true)
            {
                EngineIoWebSocket webSocket;
                EngineIoFrame? frame = null;
                lock (_gate)
                {
                    webSocket = _webSocket!;
                    if (_outgoing is not null && _outgoing.TryDequeue(out frame))
                    {
                        _bufferedBytes -= frame.QueuedBytes;
                    }
                    else if (_closeReason is null)
                    {
                        _writing = false;
                        return;
                    }
                    else
                    {
                        _writerDone = true;
                    }
                }

                if (frame is null)
                {
                    _drainDeadline?.Dispose();
                    await webSocket.WriteAsync(EngineIoWebSocket.CloseFrame(_closeStatus));
                    return;
                }

                await webSocket.WriteAsync(frame.WebSocketBytes);
            }
        }
        catch (Exception e)
        {
            if (e is not (OperationCanceledException or WebSocketException or IOException or ObjectDisposedException))
            {
                _logger.Log(FailureLevel(), e, "Session {Sid}: websocket send failed", Id);
            }

            lock (_gate)
            {
                _writerDone = true;
            }

            Abort("transport error");
        }
        finally
        {
            TaskCompletionSource? stopped = null;
            lock (_gate)
            {
                if (_writerDone)
                {
                    _writing = false;
                    stopped = _writerStopped;
                    _writerStopped = null;
                }
            }

            stopped?.TrySetResult();
        }
    }

    /// <summary>After the receive loop (the session is closed by then): waits until the writer has finished.</summary>
    private Task WriterStoppedAsync()
    {
        lock (_gate)
        {
            if (!_writing)
            {
                return Task.CompletedTask;
            }

            _writerStopped ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _writerStopped.Task;
        }
    }

    /// <summary>The text message just received; a message that is not UTF-8 fails the websocket (1007).</summary>
    private static string ReadText(EngineIoWebSocket webSocket) =>
        Utf8.IsValid(webSocket.Written)
            ? Encoding.UTF8.GetString(webSocket.Written)
            : throw new WebSocketFailedException(WebSocketCloseStatus.InvalidPayloadData);

    internal static async Task CloseWebSocketQuietlyAsync(EngineIoWebSocket webSocket, WebSocketCloseStatus status)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await webSocket.WriteAsync(EngineIoWebSocket.CloseFrame(status), timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or InvalidOperationException)
        {
            // Already gone.
        }
    }
}

/// <summary>What a websocket that asks for a session finds.</summary>
internal enum UpgradeClaim
{
    /// <summary>It asked for no session: it opens one.</summary>
    New,

    /// <summary>The upgrade is this websocket's.</summary>
    Claimed,

    /// <summary>Another websocket carries the session or is taking it over.</summary>
    Taken,

    /// <summary>The session has ended.</summary>
    Closed,
}
