namespace Korvane.Client;

/// <summary>
/// Whoever follows the channel's game: the draw announcements of the wheel game's room, read and typed, the notice
/// of a sign-in elsewhere, and the connection's coming and going.
/// </summary>
public interface IGameChannelListener
{
    /// <summary>The room the channel joins for the listener.</summary>
    string RoomId { get; }

    void GameStarted(GameResponse announcement);

    void TimerTicked(GameResponse announcement);

    void GameEnded(GameResponse announcement);

    void ResultAnnounced(GameResultResponse announcement);

    void DrawVoided(GameVoidResponse announcement);

    void ServerNoticed(ServerNoticeResponse announcement);

    /// <summary>"NewLogin": the notice's message text, unread.</summary>
    void SignedInElsewhere(string message);

    /// <summary>The channel connected; <paramref name="again"/> after an earlier connection or failed attempts.</summary>
    void ChannelConnected(bool again);

    void ChannelLost();
}
