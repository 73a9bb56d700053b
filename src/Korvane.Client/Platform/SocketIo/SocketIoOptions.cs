namespace Korvane.Client.Platform.SocketIo;

/// <summary>Connection settings of a <see cref="SocketIoClient"/>; the defaults suit the game's channel.</summary>
public sealed class SocketIoOptions
{
    /// <summary>Server certificate check: normal validation, or the one pinned certificate.</summary>
    public CertificatePin CertificatePin { get; init; } = CertificatePin.None;

    /// <summary>The web service's session, sent on every handshake; a new one ends the connection for a handshake that carries it.</summary>
    public ServiceSession? Session { get; init; }

    /// <summary>Clock of the heartbeat watchdog, the connect timeout and the reconnection delays.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Longest wait from opening the socket to the server's CONNECT answer.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Delay before the first reconnection attempt; it doubles with every failed attempt.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Upper bound of the reconnection delay.</summary>
    public TimeSpan ReconnectDelayMax { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long closing waits for queued emits to go out before the socket is dropped.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Emits kept while not connected (or not yet sent); further emits are dropped and logged.</summary>
    public int SendQueueCapacity { get; init; } = 256;

    /// <summary>Largest incoming message; a bigger one ends the connection as a transport error.</summary>
    public int MaxIncomingMessageBytes { get; init; } = 1_000_000;
}
