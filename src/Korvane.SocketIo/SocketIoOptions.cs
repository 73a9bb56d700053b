namespace Korvane.SocketIo;

/// <summary>Settings of one Socket.IO v5 endpoint (and of the Engine.IO session under it).</summary>
public sealed class SocketIoOptions
{
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);

    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a new session may take to connect to a namespace before it is closed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(45);

    public TimeSpan UpgradeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest polling body or websocket message from a client, and largest total of one packet's binary attachments, in bytes.</summary>
    public int MaxPayload { get; set; } = 1_000_000;

    /// <summary>Bytes that may wait for one slow client before its session is dropped.</summary>
    public long MaxBufferedBytes { get; set; } = 8_000_000;

    /// <summary>Packets one client may send in a second before it is taken for a flood and dropped.</summary>
    public int MaxPacketsPerSecond { get; set; } = 500;

    /// <summary>
    /// Polling sessions one remote address may hold before a namespace connects on them (or they upgrade, or end);
    /// a handshake past it is refused with 403 and Engine.IO's "Forbidden". Connected clients do not count.
    /// </summary>
    public int MaxPendingSessionsPerAddress { get; set; } = 256;

    public string Path { get; set; } = "/socket.io/";

    internal EngineIoOptions ToEngineIo() => new()
    {
        PingInterval = PingInterval,
        PingTimeout = PingTimeout,
        UpgradeTimeout = UpgradeTimeout,
        MaxPayload = MaxPayload,
        MaxBufferedBytes = MaxBufferedBytes,
        MaxPacketsPerSecond = MaxPacketsPerSecond,
        MaxPendingSessionsPerAddress = MaxPendingSessionsPerAddress,
        Path = Path,
    };
}
