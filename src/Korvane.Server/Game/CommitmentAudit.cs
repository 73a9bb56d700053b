namespace Korvane.Server.Game;

/// <summary>
/// What checking the stored draws against their commitments found: how many match, how many were made before
/// commitments (nothing to check), and the slot ids of those that do not match.
/// </summary>
public sealed record CommitmentAudit(long Matched, long WithoutCommitment, IReadOnlyList<long> Mismatched);
