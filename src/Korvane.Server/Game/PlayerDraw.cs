namespace Korvane.Server.Game;

/// <summary>
/// A drawn draw a player bet in: the player's stakes per number (lowest number first), the result and its bonus
/// (<see cref="Ex"/> "0" without one), what the draw paid the player (0 for nothing) and whether that win was claimed.
/// </summary>
public sealed record PlayerDraw(long SlotId, string DrawDate, string DrawTime, IReadOnlyList<NumberStake> Stakes, long Number, string Ex, long Won, bool Claimed);
