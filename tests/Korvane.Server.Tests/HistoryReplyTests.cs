/*
 * Checks the mapping from the books' draw records to the string-valued records the lists return,
 * calling the static Of methods directly with no server. Whole records are compared where
 * possible, so a swapped or missing member fails the test.
 */
using Korvane.Server.Game;
using Korvane.Server.Web;

namespace Korvane.Server.Tests;

/// <summary>How the service's lists write what the books hold of a draw: the bonus, the numbers and the player's stakes.</summary>
public sealed class HistoryReplyTests
{
    /// <summary>The books' bonus, and how "getResults/", "getMyDraws/" and "getVoidedDraws/" write it.</summary>
    [Theory]
    [InlineData("0", "", "", "0")]
    [InlineData("2", "2", "2", "2")]
    [InlineData("4", "4", "4", "4")]
    public void Each_list_writes_the_bonus_as_its_client_reads_it(string booked, string results, string myDraws, string voided)
    {
        // The same booked bonus goes through all three mappings. A "0" becomes empty in the first
        // two lists but stays "0" for a voided draw, while "2" and "4" pass unchanged.
        var result = new DrawResult(7, "red", booked);
        Assert.Equal(results, PastResult.Of(new PastDraw(12, "9", "2027-01-03", "10:00:30", result, "c", "p", "n")).ex);
        Assert.Equal(myDraws, PlayedDraw.Of(new PlayerDraw(12, "2027-01-03", "10:00:30", [], 7, booked, 0, false)).ex);
        Assert.Equal(voided, VoidedDrawRecord.Of(new VoidedDraw(12, "2027-01-03", "10:00:30", 7, booked, "n", "c", "p", 0)).ex);
    }

    [Fact]
    public void A_played_draw_lists_the_player_s_stakes_per_number_with_its_win_and_claim()
    {
        var draw = PlayedDraw.Of(new PlayerDraw(12, "2027-01-03", "10:00:30", [new NumberStake(3, 100), new NumberStake(7, 50)], 7, "2", 900, true));

        // Stakes are joined as number:points pairs in list order, and the claimed flag true is
        // written as "1".
        Assert.Equal(new PlayedDraw("12", "2027-01-03", "10:00:30", "3:100,7:50", "7", "2", "900", "1"), draw);
        // With no stakes the text is empty, not null, and false is written as "0".
        var none = PlayedDraw.Of(new PlayerDraw(12, "2027-01-03", "10:00:30", [], 7, "0", 0, false));
        Assert.Equal(("", "0", "0"), (none.stakes, none.won, none.claimed));
    }

    [Fact]
    public void A_past_result_names_its_slot_twice_and_its_date_twice()
    {
        var result = PastResult.Of(new PastDraw(12, "9", "2027-01-03", "10:00:30", new DrawResult(7, "red", "4"), "", null, ""));

        // The draw's 12 fills the first and third members, and the null stays null instead of
        // turning into an empty string.
        Assert.Equal(new PastResult("12", "9", "12", "7", "red", "4", "2027-01-03", "2027-01-03", "10:00:30", "", null, ""), result);
    }
}
