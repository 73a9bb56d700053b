namespace Korvane.Client;

/// <summary>
/// The seals of the draws the screen knows, by slot id, and the rules they are checked by. A draw is held to the
/// commitment first seen for it while its betting was open; a draw whose betting the screen saw open without one is
/// not committed in time, whatever its reveal; a draw from before the screen opened is checked against the
/// commitment its own record carries. The first reveal of a draw stands: a later one that differs is a mismatch.
/// Each checked draw's prev must be the commitment of the draw before it that the screen knows. An outcome only
/// ever gets graver. At most <see cref="Capacity"/> draws are kept: a draw held to a live commitment and still to be
/// checked is never forgotten to make room; when only such draws are kept, a new one is not stored, and since it
/// comes after the first draw the screen watched open, it is judged as a draw not committed in time.
/// </summary>
internal sealed class DrawProofs
{
    public const int Capacity = 64;

    private readonly Dictionary<string, DrawProof> _draws = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly Dictionary<string, DrawCheck> _reported = new(StringComparer.Ordinal);

    /// <summary>The first draw whose betting the screen saw open: every later draw it must have seen announced.</summary>
    private string? _watchedFrom;

    public DrawProof? Find(string slotId) => _draws.GetValueOrDefault(slotId);

    /// <summary>
    /// An announcement of a draw ("GameStart", "Timer", "GameEnd"), with betting open or not. A commitment counts as
    /// the draw's own only while its betting is open and when it is the first one seen for the draw.
    /// </summary>
    public void Announced(string slotId, string drawDate, string drawTime, string? commit, string? prev, bool bettingOpen)
    {
        if (slotId.Length == 0)
        {
            return;
        }

        var proof = Find(slotId) ?? New(slotId, drawDate, drawTime);
        _watchedFrom ??= bettingOpen ? slotId : null;
        proof = WithIdentity(proof, drawDate, drawTime) with { WatchedOpen = proof.WatchedOpen || bettingOpen };
        if (proof.Commit is null && !string.IsNullOrEmpty(commit) && proof.ResultNo is null)
        {
            proof = proof with { Commit = commit, Prev = Blank(prev), CommittedLive = bettingOpen };
        }

        Store(proof);
    }

    /// <summary>
    /// A reveal of a draw: its result ("GameResult"), its voiding ("GameVoid", a voided-draws record) or its history
    /// record. It is judged once the draw's date and time are known. Returns the draw as now known, and whether the
    /// reveal agrees with the draw's first one (one that does not is a mismatch, and nothing is to follow from it).
    /// </summary>
    public (DrawProof Proof, bool Agrees) Reveal(DrawReveal reveal)
    {
        ArgumentNullException.ThrowIfNull(reveal);
        var proof = Find(reveal.SlotId) ?? New(reveal.SlotId, reveal.DrawDate ?? "", reveal.DrawTime ?? "");
        var agrees = proof.ResultNo is null || (proof.ResultNo == reveal.ResultNo && proof.Ex == Bonus(reveal.Ex) && (proof.Nonce ?? "") == (reveal.Nonce ?? ""));
        proof = WithIdentity(proof, reveal.DrawDate, reveal.DrawTime) with { Voided = proof.Voided || reveal.Voided };
        if (proof.ResultNo is null)
        {
            proof = proof with { ResultNo = reveal.ResultNo, Ex = Bonus(reveal.Ex), Nonce = reveal.Nonce };
        }

        if (proof.Commit is null && !string.IsNullOrEmpty(reveal.Commit))
        {
            proof = proof with { Commit = reveal.Commit, Prev = Blank(reveal.Prev) };
        }

        if (!agrees)
        {
            proof = proof with { Check = DrawCheck.Mismatch };
        }
        else if (proof.Check is null && (proof.DrawDate.Length > 0 || !reveal.Live))
        {
            proof = proof with { Check = Judge(proof) };
        }

        Store(proof);
        return (proof, agrees);
    }

    /// <summary>Each checked draw of the chained scheme whose prev is not the commitment of the draw before it breaks the chain.</summary>
    public void CheckChain()
    {
        var draws = _draws.Values.OrderBy(d => d.SlotId, SlotOrder.Instance).ToList();
        for (var i = 1; i < draws.Count; i++)
        {
            var (before, draw) = (draws[i - 1], draws[i]);
            if (draw.Check is null or DrawCheck.None || draw.Prev is null || string.IsNullOrEmpty(before.Commit) || draw.Prev == before.Commit)
            {
                continue;
            }

            Store(draw with { Check = Graver(draw.Check, DrawCheck.ChainBreak) });
        }
    }

    /// <summary>The voided draws the screen knows.</summary>
    public IEnumerable<DrawProof> Voided => _draws.Values.Where(d => d.Voided);

    /// <summary>The draws whose outcome changed since they were last taken here, in the order they became known.</summary>
    public List<DrawProof> TakeChanged()
    {
        var changed = new List<DrawProof>();
        foreach (var proof in _order.Select(slot => _draws[slot]))
        {
            if (proof.Check is { } check && (!_reported.TryGetValue(proof.SlotId, out var last) || last != check))
            {
                _reported[proof.SlotId] = check;
                changed.Add(proof);
            }
        }

        return changed;
    }

    private static DrawCheck Judge(DrawProof proof)
    {
        if (string.IsNullOrEmpty(proof.Commit))
        {
            return proof.WatchedOpen && !string.IsNullOrEmpty(proof.Nonce) ? DrawCheck.NotCommittedInTime : DrawCheck.None;
        }

        var hash = DrawCommitment.Check(proof.Commit, proof.SlotId, proof.DrawDate, proof.DrawTime, proof.ResultNo ?? "", proof.Ex ?? "", proof.Nonce, proof.Prev);
        if (hash == DrawCheck.Mismatch)
        {
            return DrawCheck.Mismatch;
        }

        return proof.CommittedLive ? DrawCheck.Verified : proof.WatchedOpen ? DrawCheck.NotCommittedInTime : DrawCheck.CheckedAgainstRecord;
    }

    private static DrawCheck Graver(DrawCheck? before, DrawCheck now) => before is { } b && b > now ? b : now;

    private DrawProof New(string slotId, string drawDate, string drawTime) =>
        new(slotId, drawDate, drawTime, Commit: null, Nonce: null, Check: null)
        {
            WatchedOpen = _watchedFrom is not null && SlotOrder.Instance.Compare(slotId, _watchedFrom) > 0,
        };

    private static DrawProof WithIdentity(DrawProof proof, string? drawDate, string? drawTime) =>
        proof.DrawDate.Length > 0 || string.IsNullOrEmpty(drawDate) ? proof : proof with { DrawDate = drawDate, DrawTime = drawTime ?? "" };

    /// <summary>Stores what is known of a draw now; a new draw makes room by forgetting the oldest draw not held.</summary>
    private void Store(DrawProof proof)
    {
        if (!_draws.ContainsKey(proof.SlotId))
        {
            if (_draws.Count >= Capacity)
            {
                var spare = _order.FirstOrDefault(slot => !_draws[slot].Held);
                if (spare is null)
                {
                    return;
                }

                _order.Remove(spare);
                _draws.Remove(spare);
                _reported.Remove(spare);
            }

            _order.Add(proof.SlotId);
        }

        _draws[proof.SlotId] = proof;
    }

    private static string? Blank(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static string Bonus(string? ex) => string.IsNullOrEmpty(ex) ? "0" : ex;
}
