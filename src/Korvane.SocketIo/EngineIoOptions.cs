namespace Korvane.SocketIo;

/// <summary>Settings of one Engine.IO v4 endpoint.</summary>
public sealed class EngineIoOptions
{
    /// <summary>How often the server pings each session.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);

    /// <summary>How long a ping may go unanswered before the session is closed.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a websocket may take between its probe and the upgrade packet.</summary>
    public TimeSpan UpgradeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest polling body or websocket message accepted from a client, in bytes.</summary>
    public int MaxPayload { get; set; } = 1_000_000;

    /// <summary>Bytes that may wait for one slow client before its session is dropped.</summary>
    public long MaxBufferedBytes { get; set; } = 8_000_000;

    /// <summary>Packets one client may send in a second before it is taken for a flood and dropped.</summary>
    public int MaxPacketsPerSecond { get; set; } = 500;

    /// <summary>
    /// Polling sessions one remote address may hold while they are pending: opened, but not yet taken up by the
    /// layer above (<see cref="EngineIoSession.TakeUp"/>; Socket.IO does once a namespace connects), upgraded or
    /// ended. A handshake past it is refused with 403 and Engine.IO's "Forbidden".
    /// </summary>
    public int MaxPendingSessionsPerAddress { get; set; } = 256;

    /// <summary>Request path of the endpoint.</summary>
    public string Path { get; set; } = "/engine.io/";
}
