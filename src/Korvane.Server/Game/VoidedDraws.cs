namespace Korvane.Server.Game;

/// <summary>
/// What voiding the unfinished draws did: which draws, the refunds the balance limit cut short, and the results
/// the voided draws would have had (those made with a commitment), now public.
/// </summary>
public sealed record VoidedDraws(IReadOnlyList<Draw> Draws, IReadOnlyList<CappedRefund> Capped, IReadOnlyList<DrawReveal> Reveals)
{
    public int Count => Draws.Count;
}

/// <summary>
/// A refund that would have taken the balance past its upper bound: only <paramref name="Refunded"/> of the
/// <paramref name="Stakes"/> were given back, and the ledger notes the rest.
/// </summary>
public sealed record CappedRefund(long SlotId, long UrId, long Stakes, long Refunded);
