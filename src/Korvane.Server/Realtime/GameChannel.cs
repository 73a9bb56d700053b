using System.Text.Json;
using Korvane.Server.Accounts;
using Korvane.Server.SocketIo;

namespace Korvane.Server.Realtime;

/// <summary>
/// The game's events on the Socket.IO endpoint: rooms joined and left by name, "KnockKnock" accepted, and the
/// single-login notice "NewLogin" passed on to every other client, but only when the books say the device it
/// names holds that user's login; otherwise any client could sign another player out.
/// </summary>
public sealed class GameChannel
{
    private const int MaxRoomIdLength = 64;

    private readonly AccountStore _accounts;
    private readonly ILogger _log;

    public GameChannel(AccountStore accounts, ILogger<GameChannel> log)
    {
        _accounts = accounts;
        _log = log;
    }

    /// <summary>Registers the handlers on every new connection of <paramref name="space"/>.</summary>
    public void Attach(SocketIoNamespace space) => space.OnConnection(OnConnection);

    private void OnConnection(SocketIoSocket socket)
    {
        socket.On("KnockKnock", _ => { });
        socket.On("joinRoom", message =>
        {
            if (TryRoomId(message, out var roomId))
            {
                socket.Join(roomId);
            }
        });
        socket.On("leaveRoom", message =>
        {
            if (TryRoomId(message, out var roomId))
            {
                socket.Leave(roomId);
            }
        });
        socket.On("NewLogin", message => RelayNewLogin(socket, message));
    }

    private void RelayNewLogin(SocketIoSocket sender, SocketIoMessage message)
    {
        if (!TryLoginNotice(message, out var userid, out var deviceId))
        {
            _log.LogWarning("NewLogin from {Socket} dropped: not a login notice", sender.Id);
            return;
        }

        if (_accounts.CheckLogin(userid, deviceId) != AccountOutcome.Success)
        {
            _log.LogWarning("NewLogin from {Socket} for {UserId} dropped: that device does not hold the login", sender.Id, userid);
            return;
        }

        // The argument goes on exactly as it came.
        sender.BroadcastToOthers("NewLogin", message.Arguments[0]);
    }

    private static bool TryRoomId(SocketIoMessage message, out string roomId)
    {
        roomId = "";
        if (message.Arguments.Count == 0 || !TryString(message.Arguments[0], "roomId", out roomId))
        {
            return false;
        }

        return roomId.Length is > 0 and <= MaxRoomIdLength;
    }

    /// <summary>{roomId, message}, where message is the JSON text of {code: user id, message: device id}.</summary>
    private static bool TryLoginNotice(SocketIoMessage message, out string userid, out string deviceId)
    {
        userid = deviceId = "";
        if (message.Arguments.Count == 0 || !TryString(message.Arguments[0], "message", out var inner))
        {
            return false;
        }

        try
        {
            using var notice = JsonDocument.Parse(inner, new JsonDocumentOptions { MaxDepth = 2 });
            return TryString(notice.RootElement, "code", out userid) && TryString(notice.RootElement, "message", out deviceId)
                && userid.Length > 0 && deviceId.Length > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryString(JsonElement element, string name, out string value)
    {
        value = "";
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = member.GetString()!;
        return true;
    }
}
