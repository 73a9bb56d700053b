using System.Text.Json;
using Korvane.Server.Game;
using Korvane.Server.SocketIo;

namespace Korvane.Server.Realtime;

/// <summary>Sends the draw announcements to the game's room on the Socket.IO endpoint.</summary>
public sealed class RoomAnnouncer : IDrawAnnouncer
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);

    private readonly SocketIoNamespace _space;

    public RoomAnnouncer(SocketIoNamespace space) => _space = space;

    public void Announce(string eventName, object payload) =>
        _space.EmitToRoom(GameRules.RoomId, eventName, JsonSerializer.SerializeToElement(payload, payload.GetType(), Json));
}
