namespace Korvane.Server.Game;

/// <summary>What became of a claim; anything but <see cref="Success"/> changed nothing.</summary>
public enum ClaimOutcome
{
    Success,
    NotFound,

    /// <summary>The balance would pass the largest value the client can hold.</summary>
    Limit,
}
