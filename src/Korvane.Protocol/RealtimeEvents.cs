namespace Korvane.Protocol;

/// <summary>The game's real-time events on the Socket.IO channel, by who sends them.</summary>
public static class RealtimeEvents
{
    /// <summary>The room every game client joins; the draw's announcements go to it.</summary>
    public const string GameRoom = "Korvane";

    // The server's announcements to the room.
    public const string GameStart = "GameStart";
    public const string Timer = "Timer";
    public const string GameEnd = "GameEnd";
    public const string GameResult = "GameResult";
    public const string GameVoid = "GameVoid";
    public const string ServerNotice = "ServerNotice";

    // What a client sends.
    public const string JoinRoom = "joinRoom";
    public const string LeaveRoom = "leaveRoom";
    public const string KnockKnock = "KnockKnock";

    /// <summary>The single-login notice: sent by the client that signed in, passed on by the server to the others.</summary>
    public const string NewLogin = "NewLogin";
}
