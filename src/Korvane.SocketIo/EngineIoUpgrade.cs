using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// One websocket's claim to take a polling session over: the probe exchange (<c>2probe</c>, then
/// <c>5</c>), and whether the websocket has handled all it has received, which polling requests wait
/// for. Its state is under the session's <see cref="EngineIoSession.Gate"/>.
/// </summary>
internal sealed class EngineIoUpgrade(EngineIoSession session, EngineIoPollingTransport polling)
{
    private static readonly EngineIoFrame ProbeAnswer = EngineIoFrame.FromPacket(EngineIoPacket.ProbePong);

    private EngineIoWebSocket? _webSocket;
    private bool _handling = true;
    private TaskCompletionSource? _settled;

    /// <summary>The transport the websocket takes over from.</summary>
    public EngineIoPollingTransport Polling => polling;

    /// <summary>
    /// Runs the probe exchange on the claiming websocket: the transport that carries the session from
    /// then on, or null when the websocket did not take over (then it is dropped and polling goes on).
    /// </summary>
    public async Task<EngineIoWebSocketTransport?> RunAsync(EngineIoWebSocket webSocket)
    {
        EngineIoWebSocketTransport? upgraded = null;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(session.Aborted);
        using var timer = session.Server.Time.CreateTimer(_ => TryCancel(deadline), null, session.Options.UpgradeTimeout, Timeout.InfiniteTimeSpan);
        lock (session.Gate)
        {
            _webSocket = webSocket;
        }

        webSocket.AllHandled = () => SetHandling(false);
        try
        {
            while (upgraded is null)
            {
                var message = await webSocket.ReceiveAsync(deadline.Token);
                SetHandling(true);
                if (message == WebSocketReceived.Ping && session.Admit())
                {
                    // Nothing else writes to this websocket before the upgrade, so a ping is answered at once.
                    await webSocket.WriteAsync(webSocket.PongFrame, deadline.Token);
                    continue;
                }

                if (message != WebSocketReceived.Text)
                {
                    break;
                }

                var packet = webSocket.MessageText();
                if (packet == EngineIoPacket.ProbePing)
                {
                    await webSocket.WriteAsync(ProbeAnswer.WebSocketBytes, deadline.Token);
                    polling.Pause();
                }
                else if (packet.Length == 1 && packet[0] == EngineIoPacket.Upgrade)
                {
                    upgraded = session.CompleteUpgrade(this, webSocket);
                    if (upgraded is null)
                    {
                        break;
                    }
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
            session.Logger.LogInformation("Session {Sid}: upgrading websocket failed with status {Status}", session.Id, (int)e.Status);
            await webSocket.CloseQuietlyAsync(e.Status);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // Timed out or broke during the probe: polling goes on.
        }

        webSocket.AllHandled = null;
        if (upgraded is null)
        {
            session.CancelUpgrade();
            webSocket.Abort();
        }

        return upgraded;
    }

    /// <summary>Under the gate: done at once when the websocket has handled all it has received, else when it has.</summary>
    public Task SettledAsync(CancellationToken cancellation)
    {
        if (!_handling && _webSocket?.InputOnItsWay == false)
        {
            return Task.CompletedTask;
        }

        _settled ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _settled.Task.WaitAsync(cancellation);
    }

    /// <summary>Under the gate: the upgrade is over (taken over or given up); nothing waits for it any more.</summary>
    public void End() => SetHandling(false);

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

    /// <summary>Whether the websocket has received something it has not handled yet (false: it waits for more).</summary>
    private void SetHandling(bool handling)
    {
        TaskCompletionSource? settled = null;
        lock (session.Gate)
        {
            _handling = handling;
            if (!handling)
            {
                settled = _settled;
                _settled = null;
            }
        }

        settled?.TrySetResult();
    }
}
