using System.Globalization;

namespace Korvane.Client;

/// <summary>
/// The stakes placed and not yet submitted, as the bet records a submission sends: at most one per number, in the
/// order the records were made, each record's points the number's pending stake. Points are summed wide.
/// </summary>
public sealed class PendingBets
{
    public List<PlayModel> Records { get; set; } = [];

    /// <summary>What the records stake in all.</summary>
    public long Total => Records.Sum(Points);

    /// <summary>The record of number <paramref name="pred"/>; of several, the last.</summary>
    public PlayModel? Of(string pred) => Records.LastOrDefault(record => record.pred_game == pred);

    /// <summary>Adds <paramref name="points"/> (<paramref name="amount"/> as text) to the number's record, made on its first stake.</summary>
    public void Add(string pred, int amount, string points, BetStamp stamp)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        if (Of(pred) is { } record)
        {
            stamp.Apply(record, pred);
            record.point = Decimal(Points(record) + amount);
        }
        else
        {
            Records.Add(stamp.NewRecord(pred, points));
        }
    }

    /// <summary>Takes <paramref name="amount"/> out of the number's record; a record brought to 0 or less goes.</summary>
    public void Remove(string pred, int amount, BetStamp stamp)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        if (Of(pred) is not { } record)
        {
            return;
        }

        var left = Points(record) - amount;
        if (left <= 0)
        {
            Records.Remove(record);
            return;
        }

        stamp.Apply(record, pred);
        record.point = Decimal(left);
    }

    /// <summary>Every record of number <paramref name="pred"/> goes.</summary>
    public void Forget(string pred) => Records.RemoveAll(record => record.pred_game == pred);

    /// <summary>After an accepted submission the number's record holds what stays pending on it, or goes when nothing does.</summary>
    public void Keep(string pred, int pending)
    {
        if (Of(pred) is not { } record)
        {
            return;
        }

        if (pending > 0)
        {
            record.point = Decimal(pending);
        }
        else
        {
            Records.Remove(record);
        }
    }

    // The board writes every record's point itself, always as a decimal integer.
    public static long Points(PlayModel record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return long.Parse(record.point ?? "0", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
