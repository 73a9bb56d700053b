using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

// The packets the session receives from either transport: flood limits, Engine.IO packets, delivery to the layer above.
public sealed partial class EngineIoSession
{
    /// <summary>Counts a packet from the client; false (and the session dropped) once it floods.</summary>
    internal bool Admit()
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
    internal bool HandleTextPacket(string packet)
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
            case EngineIoPacket.Close:
                bool stays;
                lock (_gate)
                {
                    _closedByClient = true;
                    stays = _transport.ReachedByRequests;
                }

                // On polling the session stays for its next poll, which gets noop, so a poll sent
                // alongside the close sees the same whichever of the two is handled first.
                Shutdown("transport close", abort: !stays);
                return true;
            case EngineIoPacket.Ping:
                // Clients of this protocol version do not ping; answer one anyway.
                Send(EngineIoFrame.FromPacket(EngineIoPacket.Pong + packet[1..]));
                return true;
            case EngineIoPacket.Pong:
                OnPong();
                return true;
            case EngineIoPacket.Message:
                Deliver(packet[1..]);
                return true;
            case EngineIoPacket.Upgrade:
            case EngineIoPacket.Noop:
                return true;
            default:
                return false;
        }
    }

    /// <summary>Handles one binary message (counted as a packet).</summary>
    internal void Deliver(byte[] data)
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

    /// <summary>The client sent something that is not the protocol: the session ends.</summary>
    internal void ReportParseError(string what)
    {
        _logger.LogInformation("Session {Sid} closed: invalid {What} from the client", Id, what);
        Abort("parse error");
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
}
