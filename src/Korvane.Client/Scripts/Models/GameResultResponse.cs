namespace Korvane.Client;

/// <summary>The payload of the real-time event "GameResult".</summary>
public sealed class GameResultResponse
{
    public string? roomId;
    public string? slote_id;
    public string? data;
    public string? gm_id;
    public string? result_no;
    public string? result_color;
    public string? ex;
    public string? commit;
    public string? prev;
    public string? nonce;
}
