namespace Korvane.Client;

/// <summary>A game's bet limits (declared for the service's data; not used by the screens).</summary>
public sealed class GameInfoModel
{
    public string? gbi_id;
    public string? min_bet_in;
    public string? min_bet_out;
    public string? max_bet_in;
    public string? max_bet_out;
}
