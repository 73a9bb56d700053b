namespace Korvane.Server.Game;

/// <summary>
/// A voided draw that was sealed by a commitment: the number and bonus (<see cref="Ex"/> "0", "2" or "4") it would
/// have drawn, the nonce and commitments that seal them (<see cref="Prev"/> null for a draw sealed before the chain),
/// and <see cref="Returned"/>, the points it gave back to one player.
/// </summary>
public sealed record VoidedDraw(long SlotId, string DrawDate, string DrawTime, int Number, string Ex, string Nonce, string Commit, string? Prev, long Returned);
