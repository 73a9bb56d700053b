namespace Korvane.Client;

/// <summary>The history row's draws, newest first: the service's last results with the voided draws the screen knows among them.</summary>
public static class HistoryRow
{
    /// <summary>
    /// The records as the service ordered them, newest first, with each voided draw newer than the oldest of them
    /// placed before the first record of a lower slot id; at most <paramref name="length"/> of them.
    /// </summary>
    public static List<(GameResultData Record, bool Voided)> Merge(
        IReadOnlyList<GameResultData> records, IReadOnlyList<DrawProof> proofs, IEnumerable<DrawProof> voidedDraws, int length)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(proofs);
        var oldest = proofs.Count > 0 ? proofs.Select(p => p.SlotId).Min(SlotOrder.Instance) : null;
        var shown = records.Select(record => record.slote_id ?? "").ToHashSet(StringComparer.Ordinal);
        var voided = new Queue<DrawProof>(voidedDraws
            .Where(v => !shown.Contains(v.SlotId) && (oldest is null || SlotOrder.Instance.Compare(v.SlotId, oldest) > 0))
            .OrderByDescending(v => v.SlotId, SlotOrder.Instance));
        var row = new List<(GameResultData Record, bool Voided)>();
        foreach (var record in records)
        {
            while (voided.Count > 0 && SlotOrder.Instance.Compare(voided.Peek().SlotId, record.slote_id ?? "") > 0)
            {
                var draw = voided.Dequeue();
                row.Add((new GameResultData { slote_id = draw.SlotId, result_no = draw.ResultNo, ex = draw.Ex == "0" ? "" : draw.Ex }, true));
            }

            row.Add((record, false));
        }

        return row.Take(length).ToList();
    }
}
