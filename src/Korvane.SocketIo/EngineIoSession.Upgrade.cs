using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

// The session's upgrade from polling to a websocket: the claim, the probe exchange and the switch of transport.
public sealed partial class EngineIoSession
{
    /// <summary>Claims the session for an upgrade, unless it is closed or a websocket already has (or is taking) it.</summary>
    internal UpgradeClaim TryBeginUpgrade()
    {
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return UpgradeClaim.Closed;
            }

            if (_upgrade is not null || _transport is not EngineIoPollingTransport polling)
            {
                return UpgradeClaim.Taken;
            }

            _upgrade = new EngineIoUpgrade(this, polling);
            return UpgradeClaim.Claimed;
        }
    }

    /// <summary>Runs the websocket of the claimed upgrade: the probe exchange, then the session on it if it takes over.</summary>
    internal async Task RunUpgradeAsync(EngineIoWebSocket webSocket)
    {
        EngineIoUpgrade upgrade;
        lock (_gate)
        {
            upgrade = _upgrade!;
        }

        if (await upgrade.RunAsync(webSocket) is { } transport)
        {
            await transport.RunAsync();
        }
    }

    /// <summary>Gives up a claim whose websocket did not take over; polling goes on.</summary>
    internal void CancelUpgrade()
    {
        lock (_gate)
        {
            if (_upgrade is { } upgrade)
            {
                _upgrade = null;
                upgrade.Polling.Resume();
                upgrade.End();
            }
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
            return _upgrade?.SettledAsync(cancellation) ?? Task.CompletedTask;
        }
    }

    /// <summary>The upgrade packet came: the websocket carries the session from now on (null when it has closed meanwhile).</summary>
    internal EngineIoWebSocketTransport? CompleteUpgrade(EngineIoUpgrade upgrade, EngineIoWebSocket webSocket)
    {
        EngineIoWebSocketTransport transport;
        bool startSending;
        lock (_gate)
        {
            if (_closeReason is not null)
            {
                return null;
            }

            _upgrade = null;
            upgrade.End();
            transport = new EngineIoWebSocketTransport(this, webSocket);
            _transport = transport;
            upgrade.Polling.Release();
            startSending = transport.Wake();
        }

        TakeUp();

        if (startSending)
        {
            transport.StartSending();
        }

        _logger.LogDebug("Session {Sid} upgraded to websocket", Id);
        return transport;
    }

    /// <summary>Runs the websocket that carries the session from its start, until it ends.</summary>
    internal Task RunWebSocketAsync() => ((EngineIoWebSocketTransport)_transport).RunAsync();
}
