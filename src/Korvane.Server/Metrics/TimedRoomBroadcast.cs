using System.Text.Json;
using Korvane.SocketIo;

namespace Korvane.Server.Metrics;

/// <summary>A room broadcast of this instance, timed to each player's flush while the metrics are read.</summary>
internal static class TimedRoomBroadcast
{
    /// <summary>Sends <paramref name="eventName"/> to the room's sockets here, timing each delivery when <paramref name="metrics"/> listen.</summary>
    public static void EmitToRoom(this SocketIoNamespace space, ServerMetrics? metrics, string room, string eventName, JsonElement payload)
    {
        if (metrics?.FlushTimer(eventName) is { } flushed)
        {
            space.EmitToRoomTimed(room, eventName, flushed, payload);
        }
        else
        {
            space.EmitToRoom(room, eventName, payload);
        }
    }
}
