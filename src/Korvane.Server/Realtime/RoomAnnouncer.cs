using System.Text.Json;
using Korvane.Server.Game;
using Korvane.Server.Metrics;

namespace Korvane.Server.Realtime;

/// <summary>Sends the draw announcements to the game's room on the Socket.IO endpoint, on every instance.</summary>
public sealed class RoomAnnouncer : IDrawAnnouncer
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General) { TypeInfoResolver = ServerJson.Default };

    private readonly RoomBroadcasts _broadcasts;
    private readonly ServerMetrics? _metrics;

    public RoomAnnouncer(RoomBroadcasts broadcasts, ServerMetrics? metrics = null)
    {
        _broadcasts = broadcasts;
        _metrics = metrics;
    }

    public void Announce(string eventName, object payload)
    {
        _broadcasts.ToRoom(GameRules.RoomId, eventName, JsonSerializer.SerializeToElement(payload, Json.GetTypeInfo(payload.GetType())));
        _metrics?.Announced(eventName);
    }
}
