using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// The websocket transport of a session, from its start or after an upgrade from polling: a receive
/// loop, and a writer that sends the session's queue in order. Its state is under the session's
/// <see cref="EngineIoSession.Gate"/>.
/// </summary>
/// <remarks>
/// An idle session holds no send machinery: the writer is one thread-pool work item (this transport)
/// that runs only while the queue has something in it.
/// </remarks>
internal sealed class EngineIoWebSocketTransport(EngineIoSession session, EngineIoWebSocket webSocket) : IEngineIoTransport, IThreadPoolWorkItem
{
    private bool _writing;
    private bool _writerDone;
    private TaskCompletionSource? _writerStopped;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;

    public string Name => "websocket";

    public bool ReachedByRequests => false;

    /// <summary>
    /// Under the gate: whether the caller must start the writer, because something waits to go out
    /// (frames, or the close once closing) and no writer runs.
    /// </summary>
    public bool Wake()
    {
        if (_writing || _writerDone || (!session.HasQueued && !session.Closing))
        {
            return false;
        }

        _writing = true;
        return true;
    }

    // The write goes to the pool rather than running on the emitting thread: a broadcast then
    // queues one work item per session, and the sends overlap.
    public void StartSending() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

    // A websocket's write never blocks the writing thread (a write the connection pushes back on goes on
    // asynchronously), so a broadcast's worker writes it in place, with no work item of its own.
    public void SendHere() => _ = WriteBacklogAsync();

    public void Abort() => webSocket.Abort();

    // The loop takes no cancellation token (a registration per read costs memory on every idle
    // connection): aborting the session aborts the websocket, which ends the loop. The loop is the
    // only task an idle websocket keeps: it waits for the writer itself once the session ends.
    /// <summary>Receives until the websocket or the session ends, then waits for the writer to finish.</summary>
    public async Task RunAsync()
    {
        try
        {
            while (true)
            {
                var message = await webSocket.ReceiveAsync(CancellationToken.None);
                if (!session.CheckHeartbeat())
                {
                    break;
                }

                if (message == WebSocketReceived.Close)
                {
                    // The writer answers the client's close once what is queued has gone out.
                    session.Close("transport close");
                    break;
                }

                if (message == WebSocketReceived.Ping)
                {
                    // A ping counts as a packet, and its pong toward what waits for the client.
                    if (session.Admit())
                    {
                        session.Send(EngineIoFrame.WebSocketControl(webSocket.PongFrame));
                    }
                }
                else if (message == WebSocketReceived.Binary)
                {
                    session.Deliver(webSocket.Message.ToArray());
                }
                else if (!session.HandleTextPacket(webSocket.MessageText()))
                {
                    session.ReportParseError("packet");
                    break;
                }
            }
        }
        catch (WebSocketFailedException e)
        {
            if (e.Status == WebSocketCloseStatus.MessageTooBig)
            {
                session.Logger.LogInformation("Session {Sid} closed: websocket message over {Max} bytes", session.Id, session.Options.MaxPayload);
            }
            else
            {
                session.Logger.LogInformation("Session {Sid} closed: websocket protocol error (status {Status})", session.Id, (int)e.Status);
            }

            // The writer owns the connection's output: it sends the close with this status after what is queued.
            lock (session.Gate)
            {
                _closeStatus = e.Status;
            }

            session.Close("transport error");
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // The connection dropped or broke the rules, or the session was aborted (then this changes nothing).
            session.Abort("transport close");
        }
        catch (Exception e)
        {
            session.Logger.Log(session.FailureLevel(), e, "Session {Sid}: websocket receive failed", session.Id);
            session.Abort("transport error");
        }

        await WriterStoppedAsync();
    }

    void IThreadPoolWorkItem.Execute() => _ = WriteBacklogAsync();

    /// <summary>Sends what is queued, in order, then stops; sends the close once the session is closing.</summary>
    private async Task WriteBacklogAsync()
    {
        try
        {
            while (true)
            {
                EngineIoFrame? frame = null;
                lock (session.Gate)
                {
                    if (session.TryDequeue(out var next))
                    {
                        frame = next;
                    }
                    else if (!session.Closing)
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
                    session.CloseSent();
                    await webSocket.WriteAsync(EngineIoWebSocket.CloseFrame(_closeStatus));
                    return;
                }

                await webSocket.WriteAsync(frame.WebSocketBytes);
                frame.Flushed();
            }
        }
        catch (Exception e)
        {
            if (e is not (OperationCanceledException or WebSocketException or IOException or ObjectDisposedException))
            {
                session.Logger.Log(session.FailureLevel(), e, "Session {Sid}: websocket send failed", session.Id);
            }

            lock (session.Gate)
            {
                _writerDone = true;
            }

            session.Abort("transport error");
        }
        finally
        {
            TaskCompletionSource? stopped = null;
            lock (session.Gate)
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
        lock (session.Gate)
        {
            if (!_writing)
            {
                return Task.CompletedTask;
            }

            _writerStopped ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _writerStopped.Task;
        }
    }
}
