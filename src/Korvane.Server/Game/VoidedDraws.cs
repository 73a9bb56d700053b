namespace Korvane.Server.Game;

/// <summary>What voiding the unfinished draws did: which draws, and the refunds the balance limit cut short.</summary>
public sealed record VoidedDraws(IReadOnlyList<Draw> Draws, IReadOnlyList<CappedRefund> Capped)
{
    public int Count => Draws.Count;
}

/// <summary>
/// A refund that would have taken the balance past its upper bound: only <paramref name="Refunded"/> of the
/// <paramref name="Stakes"/> were given back, and the ledger notes the rest.
/// </summary>
public sealed record CappedRefund(long SlotId, long UrId, long Stakes, long Refunded);
