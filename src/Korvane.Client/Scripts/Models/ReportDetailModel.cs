namespace Korvane.Client;

/// <summary>One line of a player's report (declared for the service's data; not used by the screens).</summary>
public sealed class ReportDetailModel
{
    public string? name;
    public string? play;
    public string? win;
    public string? claim;
    public string? unclaim;
    public string? end;
    public string? com;
    public string? ntp;
}
