namespace Korvane.Server.Game;

/// <summary>
/// What checking the books found: how many draws there are, how many of them are on the chain of commitments and
/// how many older ones carry a commitment of their own only, and every problem, one line each. The books hold
/// when there is no problem.
/// </summary>
public sealed record BooksAudit(long Draws, long Chained, long Older, IReadOnlyList<string> Problems)
{
    public bool Holds => Problems.Count == 0;
}
