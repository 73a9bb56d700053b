namespace Korvane.Client;

/// <summary>
/// The seals of the last draws, by slot id: the commitment first announced for a draw before its result (a later,
/// different one for the same draw does not replace it), then the outcome of its check. Only the newest
/// <see cref="Capacity"/> draws are kept, many more than the history row shows, so a long visit holds no more.
/// </summary>
internal sealed class DrawProofs
{
    public const int Capacity = 64;

    private readonly Dictionary<string, DrawProof> _draws = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();

    /// <summary>A commitment announced for an open draw; kept only when it is the first one seen for the draw.</summary>
    public void Keep(string slotId, string drawDate, string drawTime, string? commit)
    {
        if (slotId.Length == 0 || string.IsNullOrEmpty(commit) || _draws.ContainsKey(slotId))
        {
            return;
        }

        Record(new DrawProof(slotId, drawDate, drawTime, commit, Nonce: null, Check: null));
    }

    public DrawProof? Find(string slotId) => _draws.GetValueOrDefault(slotId);

    /// <summary>Stores what is known of a draw now, in place of what was known before.</summary>
    public void Record(DrawProof proof)
    {
        if (!_draws.ContainsKey(proof.SlotId))
        {
            _order.Enqueue(proof.SlotId);
            if (_order.Count > Capacity)
            {
                _draws.Remove(_order.Dequeue());
            }
        }

        _draws[proof.SlotId] = proof;
    }
}
