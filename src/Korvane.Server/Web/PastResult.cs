using System.Globalization;
using System.Text.Json.Serialization;
using Korvane.Server.Game;

namespace Korvane.Server.Web;

/// <summary>
/// One past result as "getResults/" lists it; <c>ex</c> is "" for a draw without bonus. <c>draw_date</c>,
/// <c>draw_time</c>, <c>commit</c>, <c>prev</c> and <c>nonce</c> let anyone check the draw's commitment (commit and
/// nonce are "" for a draw made without one; prev is left out for a draw sealed before the chain).
/// </summary>
public sealed record PastResult(
    string grst_id,
    string gm_id,
    string slote_id,
    string result_no,
    string result_color,
    string ex,
    string date_g,
    string draw_date,
    string draw_time,
    string commit,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? prev,
    string nonce)
{
    public static PastResult Of(PastDraw draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var slot = draw.SlotId.ToString(CultureInfo.InvariantCulture);
        return new PastResult(
            grst_id: slot,
            gm_id: draw.GameId,
            slote_id: slot,
            result_no: draw.Result.Number.ToString(CultureInfo.InvariantCulture),
            result_color: draw.Result.Color,
            ex: Bonus.AsListed(draw.Result.Ex),
            date_g: draw.DrawDate,
            draw_date: draw.DrawDate,
            draw_time: draw.DrawTime,
            commit: draw.Commit,
            prev: draw.Prev,
            nonce: draw.Nonce);
    }
}
