/*
 * Forwards each channel callback to the screen operation that acts on it, through explicit
 * interface implementations, so callers reach them only as IGameChannelListener.
 */
namespace Korvane.Client;

/// <summary>What the screen's channel hands over, to the operations that handle it.</summary>
public sealed partial class KorvaneManager
{
    string IGameChannelListener.RoomId => roomId;

    void IGameChannelListener.GameStarted(GameResponse announcement) => nowGameStart(announcement);

    void IGameChannelListener.TimerTicked(GameResponse announcement)
    {
        // Judged by this tick's own sec: the commitment counts only while that leaves betting
        // open. A null announcement throws here, before the timer changes.
        keepCommitment(announcement);
        changeTimer(announcement.sec ?? "", announcement.slote_id ?? "", announcement.draw_date ?? "", announcement.draw_time ?? "");
    }

    void IGameChannelListener.GameEnded(GameResponse announcement) => gameEnd(announcement);

    void IGameChannelListener.ResultAnnounced(GameResultResponse announcement) => updateResult(announcement);

    void IGameChannelListener.DrawVoided(GameVoidResponse announcement) => voidDraw(announcement);

    void IGameChannelListener.ServerNoticed(ServerNoticeResponse announcement) => serverNotice(announcement.message ?? "");

    void IGameChannelListener.SignedInElsewhere(string message) => logOut(message);

    /// <summary>
    /// False only marks the channel connected, which keeps watchFirstConnection from giving up;
    /// true also fetches balance, history and draw bets again.
    /// </summary>
    void IGameChannelListener.ChannelConnected(bool again) => channelConnected(again);

    void IGameChannelListener.ChannelLost() => openInternetPoup();
}
