namespace Korvane.Client;

/// <summary>What the player has staked in all on one number of a draw, as the service counts it.</summary>
public sealed class DrawStakeModel
{
    public string? pred_game;
    public string? point;
}
