namespace Korvane.Server.Game;

/// <summary>One submission: every line for one user and one draw, taken whole or not at all.</summary>
public sealed record BetSlip(long UrId, long SlotId, string Barcode, IReadOnlyList<BetLine> Lines);
