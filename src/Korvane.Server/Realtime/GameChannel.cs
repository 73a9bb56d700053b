using Korvane.Protocol;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Web;
using Korvane.SocketIo;

namespace Korvane.Server.Realtime;

/// <summary>
/// The game's events on the Socket.IO endpoint: its room joined and left, "KnockKnock" accepted, and the
/// single-login notice "NewLogin" passed on to every other client (on every instance), but only from a socket whose
/// handshake carried the live session of the user and device the notice names, and only when the books say that
/// device holds the login; otherwise any client could sign another player out. The only room a socket may join is
/// the game's own: every other name would be a room made at a client's word. What a client sends that the channel
/// cannot use is dropped with a debug line at most, and only a socket's first few of those.
/// </summary>
public sealed class GameChannel : IDisposable
{
    internal const int MaxRoomIdLength = 64;

    /// <summary>The client sends one notice per sign-in; more than this a minute from one socket is a flood.</summary>
    internal const int NoticesPerMinute = 3;

    /// <summary>Rooms one socket asked for and did not get that are logged (at debug); later ones are not.</summary>
    private const int LoggedRoomRefusalsPerSocket = 3;

    private readonly AccountStore _accounts;
    private readonly SessionStore _sessions;
    private readonly RoomBroadcasts _broadcasts;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly LoginNoticeLimits _notices;

    public GameChannel(AccountStore accounts, SessionStore sessions, RoomBroadcasts broadcasts, TimeProvider time, ILogger<GameChannel> log)
    {
        _accounts = accounts;
        _sessions = sessions;
        _broadcasts = broadcasts;
        _time = time;
        _log = log;
        _notices = new LoginNoticeLimits(time, log);
    }

    /// <summary>Registers the handlers on every new connection of <paramref name="space"/>.</summary>
    public void Attach(SocketIoNamespace space) => space.OnConnection(OnConnection);

    public void Dispose() => _notices.Dispose();

    private void OnConnection(SocketIoSocket socket)
    {
        // The socket's handlers run one at a time, so its state needs no lock. A handler that throws (the books
        // failing) is logged by the socket, which stays connected and keeps a client's repeated failures out of the
        // error log after the first few.
        var peer = new Peer();
        socket.On(RealtimeEvents.KnockKnock, _ => { });
        socket.On(RealtimeEvents.JoinRoom, message =>
        {
            if (IsGameRoom(socket, peer, message))
            {
                socket.Join(GameRules.RoomId);
            }
        });
        socket.On(RealtimeEvents.LeaveRoom, message =>
        {
            if (IsGameRoom(socket, peer, message))
            {
                socket.Leave(GameRules.RoomId);
            }
        });
        socket.On(RealtimeEvents.NewLogin, message => RelayNewLogin(socket, peer, message));
    }

    private void RelayNewLogin(SocketIoSocket sender, Peer peer, SocketIoMessage message)
    {
        if (!peer.Notices.TryTake(_time.GetUtcNow()))
        {
            _log.LogDebug("NewLogin from {Socket} dropped: more than {Count} a minute", sender.Id, NoticesPerMinute);
            return;
        }

        if (!LoginNotice.TryRead(message.Arguments, out var notice))
        {
            _log.LogDebug("NewLogin from {Socket} dropped: not a login notice", sender.Id);
            return;
        }

        if (!IsOwnSession(sender, notice) || _accounts.CheckLogin(notice.UserId, notice.DeviceId) != AccountOutcome.Success)
        {
            _notices.CountNotHeld();
            return;
        }

        if (!_notices.TryTakeRelay(notice.UserId))
        {
            _log.LogDebug("NewLogin from {Socket} dropped: that login was relayed {Count} times this minute", sender.Id, LoginNoticeLimits.RelaysPerLoginPerMinute);
            return;
        }

        _broadcasts.ToOthers(sender, RealtimeEvents.NewLogin, notice.ToArgument());
    }

    private bool IsOwnSession(SocketIoSocket sender, LoginNotice notice)
    {
        sender.Handshake.Headers.TryGetValue("Cookie", out var cookies);
        var session = _sessions.Peek(SessionCookie.InHeader(cookies));
        return session is not null
            && string.Equals(session.UserId, notice.UserId, StringComparison.Ordinal)
            && string.Equals(session.DeviceId, notice.DeviceId, StringComparison.Ordinal);
    }

    /// <summary>Whether the room a join or leave names is the game's; any other is dropped.</summary>
    private bool IsGameRoom(SocketIoSocket socket, Peer peer, SocketIoMessage message)
    {
        if (message.Arguments.Count > 0
            && JsonMembers.TryGetString(message.Arguments[0], "roomId", out var roomId)
            && roomId == GameRules.RoomId)
        {
            return true;
        }

        if (++peer.RoomRefusals <= LoggedRoomRefusalsPerSocket)
        {
            _log.LogDebug("{Event} from {Socket} dropped: the game has no such room", message.EventName, socket.Id);
        }

        return false;
    }

    /// <summary>What the channel keeps per socket.</summary>
    private sealed class Peer
    {
        public TurnsPerMinute Notices { get; } = new(NoticesPerMinute);

        public int RoomRefusals { get; set; }
    }
}
