namespace Korvane.Server.Game;

/// <summary>What a player has staked in all on one number of a draw, as "getDrawBets/" lists it: both as text.</summary>
public sealed record DrawStake(string pred_game, string point);
