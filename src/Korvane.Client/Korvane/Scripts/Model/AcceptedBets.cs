namespace Korvane.Client;

/// <summary>
/// The stakes the service accepted in the draws whose result is still to be shown. Sums are taken wide: many
/// accepted bets add up past what an int holds.
/// </summary>
public sealed class AcceptedBets
{
    private readonly List<AcceptedBet> bets = [];

    /// <summary>The service's stakes in draw <paramref name="slot"/>: those on a number of the board, in plain points above 0.</summary>
    public static List<AcceptedBet> Read(string slot, IEnumerable<DrawStakeModel> stakes, IReadOnlySet<string> numbers)
    {
        ArgumentNullException.ThrowIfNull(stakes);
        ArgumentNullException.ThrowIfNull(numbers);
        var accepted = new List<AcceptedBet>();
        foreach (var stake in stakes)
        {
            if (stake.pred_game is { } pred && numbers.Contains(pred) && PlainNumber.TryRead(stake.point, int.MaxValue, out var points) && points > 0)
            {
                accepted.Add(new AcceptedBet(slot, pred, points));
            }
        }

        return accepted;
    }

    public void Add(IEnumerable<AcceptedBet> accepted) => bets.AddRange(accepted);

    /// <summary>The service's own figures for draw <paramref name="slot"/> replace what was kept of it.</summary>
    public void Replace(string slot, IEnumerable<AcceptedBet> accepted)
    {
        bets.RemoveAll(bet => bet.Slot == slot);
        bets.AddRange(accepted);
    }

    /// <summary>Forgets draw <paramref name="slot"/> (voided: its stakes were returned); false when it had none.</summary>
    public bool Forget(string slot) => bets.RemoveAll(bet => bet.Slot == slot) > 0;

    /// <summary>Keeps only draw <paramref name="slot"/>: the others' results have been shown.</summary>
    public void KeepOnly(string slot) => bets.RemoveAll(bet => bet.Slot != slot);

    public long On(string pred) => bets.Where(bet => bet.Pred == pred).Sum(bet => (long)bet.Points);

    public long Total => bets.Sum(bet => (long)bet.Points);
}
