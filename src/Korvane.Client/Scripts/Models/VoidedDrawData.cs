namespace Korvane.Client;

/// <summary>
/// One record of "getVoidedDraws/": a draw that was voided, with the result it would have had and its seal, and the
/// points refunded to this player for it (decimal text).
/// </summary>
public sealed class VoidedDrawData
{
    public string? slote_id;
    public string? draw_date;
    public string? draw_time;
    public string? result_no;
    public string? ex;
    public string? nonce;
    public string? commit;
    public string? prev;
    public string? returned;
}
