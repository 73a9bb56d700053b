namespace Korvane.Client;

/// <summary>A draw's schedule entry (declared for the service's data; not used by the screens).</summary>
public sealed class DrawModel
{
    public string? draw_time;
    public string? start_time;
    public string? remain_sec;
    public string? slote_id;
}
