/*
 * Exercises the draw clock that turns the service's seconds text into betting state. Countdown
 * parses the text, sets WindowOpen and returns the step to show, or returns null and leaves the
 * window alone when the text is unusable. Start names a draw and opens betting, while Follow names
 * one without opening it.
 */
namespace Korvane.Client.Tests.Model;

public class DrawCycleTests
{
    /// <summary>
    /// Betting is open above 10 seconds, the tick runs from 10 down to 5, and the last-seconds flag
    /// is set at 4. The light needs the exact text "10". Below 10 the label is the parsed number
    /// padded to two digits, so "0008" gives "08".
    /// </summary>
    [Theory]
    [InlineData("45", true, false, false, "45", false)]
    [InlineData("11", true, false, false, "11", false)]
    [InlineData("10", false, true, true, "10", false)]
    [InlineData("010", false, false, true, "010", false)] // a 10 not written "10" closes betting without the light
    [InlineData("7", false, false, true, "07", false)]
    [InlineData("5", false, false, true, "05", false)]
    [InlineData("4", false, false, false, "04", true)]
    [InlineData("0", false, false, false, "00", false)]
    [InlineData("0008", false, false, true, "08", false)]
    [InlineData("86400", true, false, false, "86400", false)]
    public void Each_announced_second_sets_the_window_the_light_the_tick_and_the_label(string sec, bool open, bool light, bool tick, string label, bool lastSeconds)
    {
        // Starts from the opposite state, so the last check fails if Countdown does not write
        // WindowOpen.
        var cycle = new DrawCycle { WindowOpen = !open };
        Assert.Equal(new CountdownStep(open, light, tick, label, lastSeconds), cycle.Countdown(sec));
        Assert.Equal(open, cycle.WindowOpen);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("+7")]
    [InlineData(" 7")]
    [InlineData("7.5")]
    [InlineData("86401")]
    [InlineData("99999999999")]
    public void A_countdown_that_is_no_plain_number_changes_nothing(string? sec)
    {
        // Both starting states are tried, because one alone would also pass if Countdown simply
        // set that value.
        foreach (var open in new[] { true, false })
        {
            var cycle = new DrawCycle { WindowOpen = open };
            Assert.Null(cycle.Countdown(sec));
            Assert.Equal(open, cycle.WindowOpen);
            Assert.False(DrawCycle.BettingOpenAt(sec));
        }
    }

    [Theory]
    [InlineData("11", true)]
    [InlineData("10", false)]
    [InlineData("0", false)]
    public void A_commitment_counts_while_its_countdown_has_betting_open(string sec, bool counts) =>
        Assert.Equal(counts, DrawCycle.BettingOpenAt(sec));

    [Fact]
    public void A_draw_start_opens_betting_and_a_countdown_names_the_draw_without_opening_it()
    {
        var cycle = new DrawCycle();
        cycle.Follow("S-1", "2027-01-03", "10:15:00");
        Assert.Equal(("S-1", "2027-01-03", "10:15:00", false), (cycle.SlotId, cycle.DrawDate, cycle.DrawTime, cycle.WindowOpen));

        // Null date and time become empty text, so nothing of S-1 carries over into the new draw.
        cycle.Start("S-2", null, null);
        Assert.Equal(("S-2", "", "", true), (cycle.SlotId, cycle.DrawDate, cycle.DrawTime, cycle.WindowOpen));

        // Joined in mid-draw: a countdown alone opens or closes betting by its value, whatever came before.
        cycle.Countdown("9");
        Assert.False(cycle.WindowOpen);
        cycle.Countdown("30");
        Assert.True(cycle.WindowOpen);
    }
}
