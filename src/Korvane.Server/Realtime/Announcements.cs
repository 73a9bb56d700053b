using System.Text.Json.Serialization;

namespace Korvane.Server.Realtime;

/// <summary>
/// The payload of "GameStart", "Timer" and "GameEnd": all members text, <c>sec</c> the seconds left, <c>commit</c>
/// the draw's commitment ("" for a draw without one) and <c>prev</c> the commitment it names (left out for a draw
/// sealed before the chain).
/// </summary>
public sealed record GameResponse(
    string roomId,
    string data,
    string draw_date,
    string draw_time,
    string slote_id,
    string sec,
    string commit,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? prev);

/// <summary>
/// The payload of "GameResult"; <c>ex</c> "0" means no bonus; <c>commit</c>, <c>prev</c> (left out for a draw sealed
/// before the chain) and <c>nonce</c> let anyone check the result.
/// </summary>
public sealed record GameResultResponse(
    string roomId,
    string slote_id,
    string data,
    string gm_id,
    string result_no,
    string result_color,
    string ex,
    string commit,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? prev,
    string nonce);

/// <summary>
/// The payload of "GameVoid": a draw that was voided and refunded, with the result it would have had and the
/// nonce, so its commitment can be checked like a drawn one's.
/// </summary>
public sealed record GameVoidResponse(
    string roomId,
    string slote_id,
    string draw_date,
    string draw_time,
    string gm_id,
    string result_no,
    string result_color,
    string ex,
    string commit,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? prev,
    string nonce);

/// <summary>The payload of "ServerNotice": a line for every player of the room, such as a stop for maintenance.</summary>
public sealed record ServerNoticeResponse(string roomId, string message);
