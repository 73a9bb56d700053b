using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

// The session's close, by the client, the server or a failure, and what becomes of its queue and transport.
public sealed partial class EngineIoSession
{
    private void Shutdown(string reason, bool abort)
    {
        IEngineIoTransport transport;
        bool first;
        var startSending = false;
        lock (_gate)
        {
            transport = _transport;
            first = _closeReason is null;
            if (first)
            {
                _closeReason = reason;

                // Closing gracefully: the transport sends what is queued, then the close.
                startSending = !abort && transport.Wake();
            }
        }

        if (abort)
        {
            _aborted.Cancel();
            transport.Abort();
        }

        if (!first)
        {
            _server.Remove(this);
            return;
        }

        _heartbeat.Dispose();
        TakeUp();

        // A polling client between two polls must still find the session to get its close packet.
        if (abort || !transport.ReachedByRequests)
        {
            _server.Remove(this);
        }

        if (!abort)
        {
            // A client that stops reading must not keep a closing session alive.
            _drainDeadline = _server.Time.CreateTimer(_ => Abort(reason), null, Options.PingTimeout, Timeout.InfiniteTimeSpan);
        }

        // Only now, so that the close going out can stop that deadline.
        if (startSending)
        {
            transport.StartSending();
        }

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
}
