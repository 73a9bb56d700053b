using System.Text.Json;
using Korvane.Server.Game;

namespace Korvane.Server.Realtime;

/// <summary>Sends the draw announcements to the game's room on the Socket.IO endpoint, on every instance.</summary>
public sealed class RoomAnnouncer : IDrawAnnouncer
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General) { TypeInfoResolver = ServerJson.Default };

    private readonly RoomBroadcasts _broadcasts;

    public RoomAnnouncer(RoomBroadcasts broadcasts) => _broadcasts = broadcasts;

    public void Announce(string eventName, object payload) =>
        _broadcasts.ToRoom(GameRules.RoomId, eventName, JsonSerializer.SerializeToElement(payload, Json.GetTypeInfo(payload.GetType())));
}
