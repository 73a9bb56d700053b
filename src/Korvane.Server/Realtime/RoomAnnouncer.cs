using System.Text.Json;
using Korvane.Server.Game;
using Korvane.Server.Metrics;

namespace Korvane.Server.Realtime;

/// <summary>Sends the draw announcements to the game's room on the Socket.IO endpoint, on every instance.</summary>
public sealed class RoomAnnouncer : WireAnnouncer
{
    private readonly RoomBroadcasts _broadcasts;
    private readonly ServerMetrics? _metrics;

    public RoomAnnouncer(RoomBroadcasts broadcasts, ServerMetrics? metrics = null)
    {
        _broadcasts = broadcasts;
        _metrics = metrics;
    }

    protected override void Send(string eventName, JsonElement payload)
    {
        _broadcasts.ToRoom(GameRules.RoomId, eventName, payload);
        _metrics?.Announced(eventName);
    }
}
