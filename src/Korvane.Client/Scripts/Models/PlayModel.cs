namespace Korvane.Client;

/// <summary>One pending bet line of the game screen; the bet submission sends a list of them as "playData".</summary>
public sealed class PlayModel
{
    public string? barcode;
    public string? ur_id;
    public string? gm_id;
    public string? slote_id;
    public string? pred_game;
    public string? point;
    public string? date;
    public string? time;
    public string? draw_date;
    public string? draw_time;
}
