namespace Korvane.Client;

/// <summary>One past draw result.</summary>
public sealed class GameResultData
{
    public string? grst_id;
    public string? gm_id;
    public string? slote_id;
    public string? result_no;
    public string? result_color;
    public string? ex;
    public string? date_g;
    public string? draw_date;
    public string? draw_time;
    public string? commit;
    public string? prev;
    public string? nonce;
}
