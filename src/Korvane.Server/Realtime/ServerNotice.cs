using System.Text.Json;
using Korvane.Protocol;
using Korvane.Server.Game;
using Korvane.SocketIo;

namespace Korvane.Server.Realtime;

/// <summary>"ServerNotice": a line for the players of the game's room, such as a stop for maintenance.</summary>
public static class ServerNotice
{
    /// <summary>Tells this instance's players only: the other instances' stay on.</summary>
    public static void ToThisInstance(SocketIoNamespace space, string message)
    {
        ArgumentNullException.ThrowIfNull(space);
        var notice = JsonSerializer.SerializeToElement(new ServerNoticeResponse(GameRules.RoomId, message), RealtimeJson.Default.ServerNoticeResponse);
        space.EmitToRoom(GameRules.RoomId, RealtimeEvents.ServerNotice, notice);
    }
}
