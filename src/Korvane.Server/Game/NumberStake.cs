namespace Korvane.Server.Game;

/// <summary>What a player has staked in all on one number of a draw.</summary>
public sealed record NumberStake(long Number, long Points);
