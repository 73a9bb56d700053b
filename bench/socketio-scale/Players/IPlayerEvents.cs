namespace Korvane.Bench.SocketIoScale.Players;

/// <summary>What a <see cref="PlayerConnection"/> tells its owner; called on the connection's own read path, so keep it short.</summary>
public interface IPlayerEvents
{
    /// <summary>The connection has joined the game's room.</summary>
    void Joined(PlayerConnection player);

    /// <summary>
    /// A Socket.IO event arrived: <paramref name="eventArray"/> is its JSON array (name first, then the arguments),
    /// <paramref name="receivedUnixMicros"/> the CLOCK_REALTIME reading taken as the bytes came off the socket.
    /// </summary>
    void Event(PlayerConnection player, ReadOnlySpan<byte> eventArray, long receivedUnixMicros);

    /// <summary>The connection ended or never got going; <paramref name="reason"/> says why.</summary>
    void Closed(PlayerConnection player, string reason);
}
