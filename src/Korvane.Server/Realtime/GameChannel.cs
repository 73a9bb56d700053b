using Korvane.Server.Accounts;
using Korvane.Server.Web;
using Korvane.SocketIo;

namespace Korvane.Server.Realtime;

/// <summary>
/// The game's events on the Socket.IO endpoint: rooms joined and left by name, "KnockKnock" accepted, and the
/// single-login notice "NewLogin" passed on to every other client (on every instance), but only from a socket whose
/// handshake carried the live session of the user and device the notice names, and only when the books say that
/// device holds the login; otherwise any client could sign another player out. What a client sends that the
/// channel cannot use is dropped with a debug line at most.
/// </summary>
public sealed class GameChannel
{
    internal const int MaxRoomIdLength = 64;

    /// <summary>The client sends one notice per sign-in; more than this a minute from one socket is a flood.</summary>
    internal const int NoticesPerMinute = 3;

    /// <summary>Failures of one socket's events logged with their stack trace at error level; later ones at debug.</summary>
    private const int LoggedFailuresPerSocket = 3;

    private readonly AccountStore _accounts;
    private readonly SessionStore _sessions;
    private readonly RoomBroadcasts _broadcasts;
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    public GameChannel(AccountStore accounts, SessionStore sessions, RoomBroadcasts broadcasts, TimeProvider time, ILogger<GameChannel> log)
    {
        _accounts = accounts;
        _sessions = sessions;
        _broadcasts = broadcasts;
        _time = time;
        _log = log;
    }

    /// <summary>Registers the handlers on every new connection of <paramref name="space"/>.</summary>
    public void Attach(SocketIoNamespace space) => space.OnConnection(OnConnection);

    private void OnConnection(SocketIoSocket socket)
    {
        // The socket's handlers run one at a time, so its state needs no lock.
        var peer = new Peer();
        On(socket, peer, "KnockKnock", _ => { });
        On(socket, peer, "joinRoom", message =>
        {
            if (TryRoomId(message, out var roomId))
            {
                socket.Join(roomId);
            }
        });
        On(socket, peer, "leaveRoom", message =>
        {
            if (TryRoomId(message, out var roomId))
            {
                socket.Leave(roomId);
            }
        });
        On(socket, peer, "NewLogin", message => RelayNewLogin(socket, peer, message));
    }

    private void On(SocketIoSocket socket, Peer peer, string eventName, Action<SocketIoMessage> handle) =>
        socket.On(eventName, message =>
        {
            try
            {
                handle(message);
            }
            catch (Exception error)
            {
                // A client that keeps causing failures must not be able to grow the log at will.
                var level = ++peer.Failures <= LoggedFailuresPerSocket ? LogLevel.Error : LogLevel.Debug;
                _log.Log(level, error, "{Event} from {Socket} failed", eventName, socket.Id);
            }
        });

    private void RelayNewLogin(SocketIoSocket sender, Peer peer, SocketIoMessage message)
    {
        if (!peer.TryTakeNoticeTurn(_time.GetUtcNow()))
        {
            _log.LogDebug("NewLogin from {Socket} dropped: more than {Count} a minute", sender.Id, NoticesPerMinute);
            return;
        }

        if (!LoginNotice.TryRead(message.Arguments, out var notice))
        {
            _log.LogDebug("NewLogin from {Socket} dropped: not a login notice", sender.Id);
            return;
        }

        if (!IsOwnSession(sender, notice))
        {
            _log.LogDebug("NewLogin from {Socket} dropped: its handshake carried no live session of that login", sender.Id);
            return;
        }

        if (_accounts.CheckLogin(notice.UserId, notice.DeviceId) != AccountOutcome.Success)
        {
            _log.LogWarning("NewLogin from {Socket} for {UserId} dropped: that device does not hold the login", sender.Id, notice.UserId);
            return;
        }

        _broadcasts.ToOthers(sender, "NewLogin", notice.ToArgument());
    }

    private bool IsOwnSession(SocketIoSocket sender, LoginNotice notice)
    {
        sender.Handshake.Headers.TryGetValue("Cookie", out var cookies);
        var session = _sessions.Peek(SessionCookie.InHeader(cookies));
        return session is not null
            && string.Equals(session.UserId, notice.UserId, StringComparison.Ordinal)
            && string.Equals(session.DeviceId, notice.DeviceId, StringComparison.Ordinal);
    }

    private static bool TryRoomId(SocketIoMessage message, out string roomId)
    {
        roomId = "";
        return message.Arguments.Count > 0
            && JsonMembers.TryGetString(message.Arguments[0], "roomId", out roomId)
            && roomId.Length is > 0 and <= MaxRoomIdLength;
    }

    /// <summary>What the channel keeps per socket.</summary>
    private sealed class Peer
    {
        private static readonly TimeSpan NoticeWindow = TimeSpan.FromMinutes(1);

        private readonly Queue<DateTimeOffset> _notices = new();

        public int Failures { get; set; }

        /// <summary>Counts a notice; false when the socket already sent its share within the last minute.</summary>
        public bool TryTakeNoticeTurn(DateTimeOffset now)
        {
            while (_notices.Count > 0 && now - _notices.Peek() >= NoticeWindow)
            {
                _notices.Dequeue();
            }

            if (_notices.Count >= NoticesPerMinute)
            {
                return false;
            }

            _notices.Enqueue(now);
            return true;
        }
    }
}
