namespace Korvane.Server.Game;

/// <summary>
/// A drawn draw of the history, with the seal anyone can check its result by: <see cref="Commit"/> and
/// <see cref="Nonce"/> are empty for a draw made without one, <see cref="Prev"/> is null for a draw sealed before the chain.
/// </summary>
public sealed record PastDraw(long SlotId, string GameId, string DrawDate, string DrawTime, DrawResult Result, string Commit, string? Prev, string Nonce);
