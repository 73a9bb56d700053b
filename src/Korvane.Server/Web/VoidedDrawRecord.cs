using System.Globalization;
using System.Text.Json.Serialization;
using Korvane.Server.Game;

namespace Korvane.Server.Web;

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
    string returned)
{
    public static VoidedDrawRecord Of(VoidedDraw draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        return new VoidedDrawRecord(
            slote_id: draw.SlotId.ToString(CultureInfo.InvariantCulture),
            draw_date: draw.DrawDate,
            draw_time: draw.DrawTime,
            result_no: draw.Number.ToString(CultureInfo.InvariantCulture),
            ex: draw.Ex,
            nonce: draw.Nonce,
            commit: draw.Commit,
            prev: draw.Prev,
            returned: draw.Returned.ToString(CultureInfo.InvariantCulture));
    }
}
