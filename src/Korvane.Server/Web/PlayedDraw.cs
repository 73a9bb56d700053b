using System.Globalization;
using Korvane.Server.Game;

namespace Korvane.Server.Web;

/// <summary>
/// One drawn draw a player bet in, as "getMyDraws/" lists it, all text: the player's stakes per number, lowest number
/// first ("3:100,7:50"), the result and its bonus (<c>ex</c> "" without one, as "getResults/" writes it), what the
/// draw paid the player ("0" for nothing) and whether that win was claimed ("1") or not ("0", also for no win).
/// </summary>
public sealed record PlayedDraw(
    string slote_id,
    string draw_date,
    string draw_time,
    string stakes,
    string result_no,
    string ex,
    string won,
    string claimed)
{
    public static PlayedDraw Of(PlayerDraw draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        return new PlayedDraw(
            slote_id: Text(draw.SlotId),
            draw_date: draw.DrawDate,
            draw_time: draw.DrawTime,
            stakes: string.Join(',', draw.Stakes.Select(stake => Text(stake.Number) + ":" + Text(stake.Points))),
            result_no: Text(draw.Number),
            ex: Bonus.AsListed(draw.Ex),
            won: Text(draw.Won),
            claimed: draw.Claimed ? "1" : "0");
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
