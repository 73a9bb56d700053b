namespace Korvane.Client;

/// <summary>The payload of the real-time events "Timer", "GameStart" and "GameEnd"; `commit` is the draw's commitment where the server publishes one, `prev` the commitment of the draw before it (chained draws only).</summary>
public sealed class GameResponse
{
    public string? roomId;
    public string? data;
    public string? draw_date;
    public string? draw_time;
    public string? slote_id;
    public string? sec;
    public string? commit;
    public string? prev;
}
