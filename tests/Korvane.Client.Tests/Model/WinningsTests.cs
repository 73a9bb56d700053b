namespace Korvane.Client.Tests.Model;

public class WinningsTests
{
    [Theory]
    [InlineData(new[] { "0" }, new[] { 0 }, 0)]
    [InlineData(new[] { "1800" }, new[] { 1800 }, 1800)] // no figure before: the whole figure is the draw's
    [InlineData(new[] { "100", "1900" }, new[] { 100, 1800 }, 1900)] // the rise over the last figure
    [InlineData(new[] { "1900", "1900" }, new[] { 1900, 0 }, 1900)] // nothing new won
    [InlineData(new[] { "1900", "500" }, new[] { 1900, 0 }, 500)] // claimed elsewhere: a fall wins nothing
    [InlineData(new[] { "100", "no", "300" }, new[] { 100, 0, 300 }, 300)] // after a figure that is no number, the whole figure
    [InlineData(new[] { "-5" }, new[] { 0 }, 0)]
    [InlineData(new[] { "2147483647", "0", "2147483647" }, new[] { int.MaxValue, 0, int.MaxValue }, int.MaxValue)]
    [InlineData(new[] { "2147483648" }, new[] { 0 }, 0)]
    public void A_draw_wins_what_the_reported_winnings_rose_by(string[] reports, int[] won, int claimable)
    {
        var winnings = new Winnings();
        Assert.Equal(won, reports.Select(winnings.Report).ToArray());
        Assert.Equal(claimable, winnings.Claimable);
    }

    [Fact]
    public void After_a_claim_nothing_is_left_and_the_next_figure_is_all_new()
    {
        var winnings = new Winnings();
        Assert.Equal(0, winnings.Claimable);
        winnings.Report("700");
        winnings.Claimed();
        Assert.Equal((0, 0), (winnings.Claimable, winnings.Unclaimed));
        Assert.Equal(250, winnings.Report("250"));
    }
}
