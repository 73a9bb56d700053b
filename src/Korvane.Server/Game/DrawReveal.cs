namespace Korvane.Server.Game;

/// <summary>
/// A finished draw's result with the nonce and commitment that seal it: public once the draw is over (drawn or
/// voided), and never before. <see cref="Prev"/> is null for a draw sealed before the chain.
/// </summary>
public sealed record DrawReveal(long SlotId, string DrawDate, string DrawTime, DrawResult Result, string Nonce, string Commit, string? Prev);
