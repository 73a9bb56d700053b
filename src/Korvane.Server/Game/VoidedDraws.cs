namespace Korvane.Server.Game;

/// <summary>What voiding the unfinished draws did: how many draws, and the refunds the balance limit cut short.</summary>
public sealed record VoidedDraws(int Count, IReadOnlyList<CappedRefund> Capped);

/// <summary>
/// A refund that would have taken the balance past its upper bound: only <paramref name="Refunded"/> of the
/// <paramref name="Stakes"/> were given back, and the ledger notes the rest.
/// </summary>
public sealed record CappedRefund(long SlotId, long UrId, long Stakes, long Refunded);
