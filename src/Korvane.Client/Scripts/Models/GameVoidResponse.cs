namespace Korvane.Client;

/// <summary>
/// The payload of the real-time event "GameVoid": a draw that was voided and its stakes refunded, with the result it
/// would have had and the nonce, so its commitment can be checked like a drawn one's.
/// </summary>
public sealed class GameVoidResponse
{
    public string? roomId;
    public string? slote_id;
    public string? draw_date;
    public string? draw_time;
    public string? gm_id;
    public string? result_no;
    public string? result_color;
    public string? ex;
    public string? commit;
    public string? prev;
    public string? nonce;
}
