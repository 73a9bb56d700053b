namespace Korvane.Client;

/// <summary>
/// The betting board's rules and money: the selected stake, whether stakes are taken, the balance shown to the
/// player (each stake off it at once, back when it comes off) and the total staked. Balance sums are worked out
/// wide and held to what an int holds, so no figure wraps round.
/// </summary>
public sealed class StakeBoard
{
    /// <summary>Most a single chip stake may bring one number to; doubling and repeating do not apply it.</summary>
    public const int StakeLimit = 5000;

    /// <summary>The stake of the selected chip.</summary>
    public int SelectedValue { get; set; } = 2;

    /// <summary>Stakes are taken: the betting window is open and no submission waits.</summary>
    public bool Accepting { get; set; }

    /// <summary>The balance shown to the player.</summary>
    public int Balance { get; set; }

    /// <summary>The balance the service reported last; null before its first answer.</summary>
    public int? ServiceBalance { get; private set; }

    /// <summary>The total of the stakes on the board.</summary>
    public int Total { get; set; }

    /// <summary>Places the selected stake on <paramref name="number"/>: within the balance first, then the limit.</summary>
    public StakeOutcome Place(NumberStake number, out int stake)
    {
        ArgumentNullException.ThrowIfNull(number);
        stake = SelectedValue;
        if (!Accepting)
        {
            return StakeOutcome.Closed;
        }

        if (Balance < stake)
        {
            return StakeOutcome.NotEnoughPoints;
        }

        if ((long)number.Pending + stake > StakeLimit || !number.TryAdd(stake))
        {
            return StakeOutcome.OverLimit;
        }

        return StakeOutcome.Done;
    }

    /// <summary>Takes one whole selected stake off <paramref name="number"/>; a number holding less keeps what it has.</summary>
    public StakeOutcome TakeOff(NumberStake number, out int stake)
    {
        ArgumentNullException.ThrowIfNull(number);
        stake = SelectedValue;
        if (!Accepting)
        {
            return StakeOutcome.Closed;
        }

        if (number.Pending < stake)
        {
            return StakeOutcome.Nothing;
        }

        number.TakeOff(stake);
        return StakeOutcome.Done;
    }

    /// <summary>Stakes the number's pending stake once more, with no limit but the balance.</summary>
    public StakeOutcome Double(NumberStake number, out int stake)
    {
        ArgumentNullException.ThrowIfNull(number);
        stake = number.Pending;
        if (stake < 1)
        {
            return StakeOutcome.Nothing;
        }

        return Add(number, stake);
    }

    /// <summary>Stakes the repeat stake again; it is used up here, also when it is refused.</summary>
    public StakeOutcome RepeatStake(NumberStake number, out int stake)
    {
        ArgumentNullException.ThrowIfNull(number);
        stake = number.Repeat;
        if (stake < 1)
        {
            return StakeOutcome.Nothing;
        }

        number.Repeat = 0;
        return Add(number, stake);
    }

    /// <summary>The total staked is what the pending records hold.</summary>
    public void Count(long total) => Total = Held(total);

    /// <summary>A stake booked: <paramref name="amount"/> comes off the shown balance.</summary>
    public void Debit(long amount) => Balance = Held(Balance - amount);

    /// <summary>
    /// A stake of <paramref name="amount"/>, still counted in <paramref name="pending"/>, comes off the board: it goes
    /// back on the balance, which is never more than the service's last figure less the stakes that then stay pending.
    /// </summary>
    public void Return(int amount, long pending)
    {
        var returned = (long)Balance + amount;
        if (ServiceBalance is { } figure)
        {
            returned = Math.Min(returned, Math.Max(0, figure - (pending - amount)));
        }

        Balance = Held(returned);
    }

    /// <summary>
    /// The service's figure, which does not know the stakes still pending (the shown balance already lacks them). A
    /// figure below them shows 0, which takes no stake, until one that covers them comes.
    /// </summary>
    public void Reported(int points, long pending)
    {
        ServiceBalance = points;
        Balance = Held(Math.Max(0, points - pending));
    }

    private StakeOutcome Add(NumberStake number, int stake)
    {
        if (!Accepting)
        {
            return StakeOutcome.Closed;
        }

        if (Balance < stake)
        {
            return StakeOutcome.NotEnoughPoints;
        }

        return number.TryAdd(stake) ? StakeOutcome.Done : StakeOutcome.OverLimit;
    }

    private static int Held(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
