namespace Korvane.SocketIo;

// The session's heartbeat: the pings it sends and the deadline by which the client must answer.
public sealed partial class EngineIoSession
{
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
}
