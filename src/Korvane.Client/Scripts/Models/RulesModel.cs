namespace Korvane.Client;

/// <summary>The game's rules as the service plays them ("getRules/"): whole numbers as text.</summary>
public sealed class RulesModel
{
    public string? payout;
    public string? double_percent;
    public string? quadruple_percent;
    public string? max_stake;
    public string? bets_close_at;
    public string? draw_seconds;
}
