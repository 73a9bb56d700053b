namespace Korvane.Server.Game;

/// <summary>
/// One submission: every line for one user and one draw, taken whole or not at all. <paramref name="Digest"/> is
/// the SHA-256 of the submission's text: a slip whose text the user already had booked for the draw is a repeat
/// (a second press, a retry after a lost reply) and is not booked again. Null for a slip made in code, which
/// nothing repeats.
/// </summary>
public sealed record BetSlip(long UrId, long SlotId, string Barcode, IReadOnlyList<BetLine> Lines, byte[]? Digest = null);
