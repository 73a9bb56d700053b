namespace Korvane.Server.Game;

/// <summary>
/// One submission: every line for one user and one draw, taken whole or not at all. A submission is booked once:
/// by <paramref name="SubmissionId"/>, the id the client gave it, when it has one (another id with the same text is
/// another bet); else by <paramref name="Digest"/>, the SHA-256 of its text, so a slip whose text the user already
/// had booked for the draw is a repeat (a retry after a lost reply) and is not booked again. Both null for a slip
/// made in code, which nothing repeats.
/// </summary>
public sealed record BetSlip(long UrId, long SlotId, string Barcode, IReadOnlyList<BetLine> Lines, byte[]? Digest = null, string? SubmissionId = null);
