namespace Korvane.SocketIo;

/// <summary>A room broadcast that reports how long each of its deliveries took to reach the client's connection.</summary>
public sealed partial class SocketIoNamespace
{
    /// <summary>
    /// <see cref="EmitToRoom"/>, timed: for each socket of the room, once the event's last frame has been flushed to
    /// its connection, <paramref name="flushed"/> is told the time since this call. It runs on the transport's
    /// thread, so it must be quick and must not throw. A socket that goes, or is dropped for falling behind, before
    /// its flush is never told.
    /// </summary>
    public void EmitToRoomTimed(string room, string eventName, Action<TimeSpan> flushed, params object?[] args)
    {
        var since = EngineIoFrame.FlushClock.GetTimestamp();
        var frames = SocketIoPacketWriter.Event(Name, eventName, args);
        frames[^1].WatchFlushes(since, flushed);
        Broadcast(Snapshot(room), frames);
    }
}
