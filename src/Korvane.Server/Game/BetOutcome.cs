namespace Korvane.Server.Game;

/// <summary>What became of a submission; anything but <see cref="Success"/> changed nothing.</summary>
public enum BetOutcome
{
    Success,
    NotFound,
    Blocked,
    Closed,
    Limit,
    Insufficient,

    /// <summary>The session it came in is gone, or is not the slip's player's: answered as an ended login.</summary>
    GoneLogin,
}
