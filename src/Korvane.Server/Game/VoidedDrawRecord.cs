using System.Text.Json.Serialization;

namespace Korvane.Server.Game;

/// <summary>
/// One voided draw as "getVoidedDraws/" lists it: the result it would have had, the nonce and commitments that
/// seal it (<c>ex</c> "0", "2" or "4" as the commitment names it; <c>prev</c> left out for a draw sealed before the
/// chain), and <c>returned</c>, the points the asking player got back from it ("0" when none).
/// </summary>
public sealed record VoidedDrawRecord(
    string slote_id,
    string draw_date,
    string draw_time,
    string result_no,
    string ex,
    string nonce,
    string commit,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? prev,
    string returned);
