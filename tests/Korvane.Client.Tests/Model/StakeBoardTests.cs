/*
 * Checks the rules for staking points on a number and for keeping the shown balance in step with
 * the service. StakeBoard holds the window, the chosen chip and the balance; NumberStake holds one
 * number's pending and repeat stakes. Place, TakeOff, Double and RepeatStake change the number but
 * leave the balance to Debit and Return, which are called separately. A submission is bracketed by
 * BeginSubmission and then either TakeSent, when accepted, or EndSubmission, when it did not go
 * through.
 */
namespace Korvane.Client.Tests.Model;

public class StakeBoardTests
{
    /// <summary>
    /// The stake comes from a different column for each ask: the chip for Place and TakeOff, the
    /// pending stake for Double, the repeat stake for Repeat. It is reported even when refused.
    /// Placing may bring a number to 5000 but not past it: 4900 + 100 passes, 5000 + 100 does not.
    /// The rows with huge values need wide sums, since doubling 1,500,000,000 gives 3,000,000,000,
    /// beyond an int.
    /// </summary>
    public static TheoryData<StakeAsk, bool, int, int, int, int, StakeOutcome, int, int, int> Asks => new()
    {
        // ask, accepting, balance, chip, pending, repeat -> outcome, stake, pending after, repeat after
        { StakeAsk.Place, true, 1000, 100, 0, 0, StakeOutcome.Done, 100, 100, 0 },
        { StakeAsk.Place, true, 100, 100, 0, 0, StakeOutcome.Done, 100, 100, 0 },
        { StakeAsk.Place, true, 50, 100, 0, 0, StakeOutcome.NotEnoughPoints, 100, 0, 0 },
        { StakeAsk.Place, true, 9000, 100, 4900, 0, StakeOutcome.Done, 100, 5000, 0 },
        { StakeAsk.Place, true, 9000, 100, 5000, 0, StakeOutcome.OverLimit, 100, 5000, 0 },
        { StakeAsk.Place, true, 50, 100, 4950, 0, StakeOutcome.NotEnoughPoints, 100, 4950, 0 }, // the balance is tested first
        { StakeAsk.Place, true, 9000, 100, int.MaxValue, 0, StakeOutcome.OverLimit, 100, int.MaxValue, 0 },
        { StakeAsk.Place, false, 1000, 100, 0, 0, StakeOutcome.Closed, 100, 0, 0 },
        { StakeAsk.TakeOff, true, 0, 10, 10, 0, StakeOutcome.Done, 10, 0, 0 },
        { StakeAsk.TakeOff, true, 0, 10, 5, 0, StakeOutcome.Nothing, 10, 5, 0 },
        { StakeAsk.TakeOff, false, 0, 10, 10, 0, StakeOutcome.Closed, 10, 10, 0 },
        { StakeAsk.Double, true, 9000, 2, 3000, 0, StakeOutcome.Done, 3000, 6000, 0 }, // no limit on doubling
        { StakeAsk.Double, true, 2999, 2, 3000, 0, StakeOutcome.NotEnoughPoints, 3000, 3000, 0 },
        { StakeAsk.Double, true, 9000, 2, 0, 0, StakeOutcome.Nothing, 0, 0, 0 },
        { StakeAsk.Double, false, 9000, 2, 3000, 0, StakeOutcome.Closed, 3000, 3000, 0 },
        { StakeAsk.Double, true, int.MaxValue, 2, 1_500_000_000, 0, StakeOutcome.OverLimit, 1_500_000_000, 1_500_000_000, 0 },
        { StakeAsk.Repeat, true, 1000, 2, 5, 10, StakeOutcome.Done, 10, 15, 0 },
        { StakeAsk.Repeat, true, 5, 2, 0, 10, StakeOutcome.NotEnoughPoints, 10, 0, 0 }, // used up though refused
        { StakeAsk.Repeat, false, 1000, 2, 0, 10, StakeOutcome.Closed, 10, 0, 0 }, // used up though closed
        { StakeAsk.Repeat, true, 1000, 2, 0, 0, StakeOutcome.Nothing, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public void A_stake_is_taken_or_refused_by_the_window_the_balance_and_the_limit(
        StakeAsk ask, bool accepting, int balance, int chip, int pending, int repeat,
        StakeOutcome expected, int expectedStake, int pendingAfter, int repeatAfter)
    {
        var board = new StakeBoard { Accepting = accepting, Balance = balance, SelectedValue = chip };
        var number = new NumberStake { Pending = pending, Repeat = repeat };

        var stake = 0;
        // The last arm catches whatever is not named above it, so a new StakeAsk value needs its
        // own arm or it is tested as Repeat.
        var outcome = ask switch
        {
            StakeAsk.Place => board.Place(number, out stake),
            StakeAsk.TakeOff => board.TakeOff(number, out stake),
            StakeAsk.Double => board.Double(number, out stake),
            _ => board.RepeatStake(number, out stake),
        };

        // The rules decide; the balance moves only when the stake is booked.
        Assert.Equal((expected, expectedStake, pendingAfter, repeatAfter, balance), (outcome, stake, number.Pending, number.Repeat, board.Balance));
    }

    /// <summary>
    /// The subtraction is done in long and then held to the int range. In the third row
    /// int.MinValue + 5 - 10 falls below the range and stays at int.MinValue; in the last a
    /// negative stake adds 2147483657 and stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1000, 100L, 900)]
    [InlineData(100, 100L, 0)]
    [InlineData(int.MinValue + 5, 10L, int.MinValue)] // held, not wrapped round
    [InlineData(0, -(long)int.MaxValue - 10, int.MaxValue)]
    public void A_booked_stake_comes_off_the_shown_balance(int balance, long stake, int expected)
    {
        var board = new StakeBoard { Balance = balance };
        board.Debit(stake);
        Assert.Equal(expected, board.Balance);
    }

    /// <summary>
    /// The pending argument still includes the amount being taken off. With a figure of 800, 300
    /// pending and 100 returned, 200 stays pending, so the balance may reach 800 - 200 = 600 and
    /// not 900 + 100 = 1000. In the fourth row 100 - 400 is negative and shows as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 900, 100, 100L, 1000)] // no figure from the service yet: the stake goes back whole
    [InlineData(1000, 900, 100, 100L, 1000)]
    [InlineData(800, 900, 100, 300L, 600)] // never more than the service's figure less what stays pending
    [InlineData(100, 0, 100, 500L, 0)]
    [InlineData(null, int.MaxValue, 10, 10L, int.MaxValue)]
    public void A_stake_taken_off_goes_back_within_the_service_s_figure(int? figure, int balance, int amount, long pending, int expected)
    {
        var board = new StakeBoard();
        if (figure is { } points)
        {
            board.Reported(points, 0);
        }

        // Set after Reported, which writes Balance itself and would overwrite the row's starting
        // value.
        board.Balance = balance;
        board.Return(amount, pending);
        Assert.Equal(expected, board.Balance);
    }

    [Theory]
    [InlineData(1000, 0L, 1000)]
    [InlineData(1000, 300L, 700)]
    [InlineData(200, 300L, 0)] // a figure below the pending stakes shows 0, which takes no stake
    [InlineData(int.MaxValue, 0L, int.MaxValue)]
    public void The_service_s_figure_less_the_pending_stakes_is_shown(int points, long pending, int expected)
    {
        // The odd starting balance of 5 shows that the result is worked out from the reported
        // figure and not from the old balance.
        var board = new StakeBoard { Balance = 5 };
        board.Reported(points, pending);
        Assert.Equal((expected, (int?)points), (board.Balance, board.ServiceBalance));
    }

    [Fact]
    public void Clearing_makes_the_pending_stake_the_repeat_stake_and_reset_forgets_both()
    {
        // The old repeat stake of 5 is replaced by the pending 30, not added to it.
        var number = new NumberStake { Pending = 30, Repeat = 5 };
        number.Clear();
        Assert.Equal((0, 30), (number.Pending, number.Repeat));
        number.Pending = 10;
        number.Reset();
        Assert.Equal((0, 0), (number.Pending, number.Repeat));
    }

    /// <summary>
    /// Taking off uses up what was placed after the submission began before it touches what was
    /// sent. In the last row 30 is sent and 20 placed, then 40 comes off: 20 from the later stake
    /// and 20 from the sent one. That leaves 10 to count as sent and nothing pending afterwards.
    /// </summary>
    [Theory]
    [InlineData(30, new int[0], new int[0], 30, 0)] // all sent comes off and becomes the repeat stake
    [InlineData(30, new[] { 20 }, new int[0], 30, 20)] // placed while it waited: stays pending
    [InlineData(30, new int[0], new[] { 10 }, 20, 0)] // taken off while it waited: off what was sent
    [InlineData(30, new[] { 20 }, new[] { 10 }, 30, 10)] // taken off what came after first
    [InlineData(30, new[] { 20 }, new[] { 40 }, 10, 0)]
    public void An_accepted_submission_takes_off_what_it_sent_and_leaves_what_came_later(int before, int[] placed, int[] takenOff, int sent, int pendingAfter)
    {
        // An open window and a large balance keep Place and TakeOff from refusing, so the rows
        // test the submission bookkeeping alone.
        var board = new StakeBoard { Accepting = true, Balance = 10_000 };
        var number = new NumberStake { Pending = before };
        number.BeginSubmission();
        foreach (var stake in placed)
        {
            board.SelectedValue = stake;
            Assert.Equal(StakeOutcome.Done, board.Place(number, out _));
        }

        foreach (var stake in takenOff)
        {
            board.SelectedValue = stake;
            Assert.Equal(StakeOutcome.Done, board.TakeOff(number, out _));
        }

        // Tuple elements are evaluated left to right, so TakeSent has already changed the number
        // when Pending and Repeat are read. Keep it first.
        Assert.Equal((sent, pendingAfter, sent), (number.TakeSent(), number.Pending, number.Repeat));
    }

    [Fact]
    public void A_submission_that_did_not_go_through_leaves_the_stakes_pending()
    {
        var number = new NumberStake { Pending = 30 };
        number.BeginSubmission();
        // Drops the sent amount without touching Pending, so TakeSent then finds 0 to take and the
        // 30 can be submitted again.
        number.EndSubmission();
        Assert.Equal((0, 30), (number.TakeSent(), number.Pending));
    }
}
