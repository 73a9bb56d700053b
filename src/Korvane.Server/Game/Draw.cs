namespace Korvane.Server.Game;

/// <summary>
/// One period of the schedule: open for bets until <see cref="ClosesAt"/>, drawn at <see cref="EndsAt"/>.
/// <see cref="Commit"/> seals the result fixed when it opened (see <see cref="DrawCommitment"/>); the result
/// and its nonce stay in the books until the draw is over.
/// </summary>
public sealed record Draw(long SlotId, string DrawDate, string DrawTime, DateTimeOffset OpensAt, DateTimeOffset ClosesAt, DateTimeOffset EndsAt)
{
    /// <summary>The draw's commitment; empty for a draw made without one.</summary>
    public string Commit { get; init; } = "";

    /// <summary>The commitment of the draw before it, which <see cref="Commit"/> names; null for a draw sealed before the chain.</summary>
    public string? Prev { get; init; }
}
