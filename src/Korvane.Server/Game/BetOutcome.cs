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
}
