/*
 * Pins down how accepted stakes are summed by board number and in total, kept by draw, and read
 * from the service's stake lines. Read turns text into bets, Add and Replace store them, and On
 * and Total sum what is stored. A separate test covers the slip ids that mark a repeated
 * submission.
 */
namespace Korvane.Client.Tests.Model;

public class AcceptedBetsTests
{
    [Fact]
    public void Accepted_bets_are_summed_wide_by_number_and_leave_by_draw()
    {
        var accepted = new AcceptedBets();
        // Two stakes of int.MaxValue on "3" sum to 4294967294, which an int cannot hold, so the
        // sums must be long.
        accepted.Add([new("S1", "3", int.MaxValue), new("S1", "3", int.MaxValue), new("S2", "7", 20)]);
        Assert.Equal((2L * int.MaxValue, 20L, 0L), (accepted.On("3"), accepted.On("7"), accepted.On("1")));

        // Takes the place of the 20 on "7" rather than adding to it: S2 now gives 50 + 5 = 55.
        accepted.Replace("S2", [new("S2", "7", 50), new("S2", "1", 5)]);
        Assert.Equal((2L * int.MaxValue) + 55, accepted.Total);

        Assert.True(accepted.Forget("S1"));
        Assert.False(accepted.Forget("S1"));
        accepted.Add([new("S3", "9", 1)]);
        accepted.KeepOnly("S3");
        Assert.Equal((1L, 0L), (accepted.Total, accepted.On("7")));
    }

    [Theory]
    [InlineData("3", "40", true)]
    [InlineData("3", "0040", true)]
    [InlineData("3", "0", false)]
    [InlineData("3", "-40", false)]
    [InlineData("3", "4.5", false)]
    [InlineData("3", "2147483648", false)]
    [InlineData("3", null, false)]
    [InlineData("12", "40", false)] // no such number on the board
    [InlineData(null, "40", false)]
    public void The_service_s_stakes_count_on_the_board_s_numbers_in_plain_points(string? pred, string? point, bool counts)
    {
        var read = AcceptedBets.Read("S1", [new DrawStakeModel { pred_game = pred, point = point }], new HashSet<string> { "3", "7" });
        Assert.Equal(counts ? [new AcceptedBet("S1", "3", 40)] : [], read);
    }

    [Fact]
    public void A_submission_keeps_its_slip_id_only_when_sent_again_unaccepted()
    {
        var slips = new BetSlips();
        var first = slips.IdFor("[a]");
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, slips.IdFor("[a]"));
        var other = slips.IdFor("[b]");
        Assert.NotEqual(first, other);
        // Acceptance ends the slip, so the same "[b]" sent afterwards gets a new id.
        slips.Accepted();
        Assert.NotEqual(other, slips.IdFor("[b]"));
    }
}
