namespace Korvane.Server.Game;

/// <summary>The fixed rules of the wheel game as its client expects them.</summary>
public static class GameRules
{
    /// <summary>The game id the client sends as <c>gm_id</c>.</summary>
    public const string GameId = "9";

    /// <summary>The real-time room the draw announcements go to.</summary>
    public const string RoomId = Korvane.Protocol.RealtimeEvents.GameRoom;

    /// <summary>Betting is open while more than this many seconds of a draw are left.</summary>
    public const int BetsCloseAtSeconds = 10;

    /// <summary>The most one player can stake on one number in one draw.</summary>
    public const int MaxStakePerNumber = 5000;

    /// <summary>A winning stake returns this many times the stake, times the draw's bonus.</summary>
    public const int Payout = 9;

    /// <summary>The shortest draw period that still leaves a second for betting.</summary>
    public const int MinDrawSeconds = BetsCloseAtSeconds + 1;
}
