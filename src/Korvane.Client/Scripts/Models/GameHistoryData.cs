namespace Korvane.Client;

/// <summary>One line of a player's game history (declared for the service's data; not used by the screens).</summary>
public sealed class GameHistoryData
{
    public string? sno;
    public string? gameid;
    public string? play;
    public string? win;
    public string? end;
}
