namespace Korvane.Client;

/// <summary>What a change to a number's bet record carries besides its points: the ticket, the user, the draw and the moment.</summary>
public sealed record BetStamp(string Barcode, string? UrId, string GmId, string SlotId, string Date, string Time, string DrawDate, string DrawTime)
{
    /// <summary>A new record of <paramref name="points"/> on <paramref name="pred"/>, as the change that makes it.</summary>
    public PlayModel NewRecord(string pred, string points) => new()
    {
        barcode = Barcode,
        ur_id = UrId,
        gm_id = GmId,
        slote_id = SlotId,
        pred_game = pred,
        point = points,
        date = Date,
        time = Time,
        draw_date = DrawDate,
        draw_time = DrawTime,
    };

    /// <summary>Rewrites every field but the ticket and the points: a record carries its number's last change.</summary>
    public void Apply(PlayModel record, string pred)
    {
        ArgumentNullException.ThrowIfNull(record);
        record.ur_id = UrId;
        record.gm_id = GmId;
        record.slote_id = SlotId;
        record.pred_game = pred;
        record.date = Date;
        record.time = Time;
        record.draw_date = DrawDate;
        record.draw_time = DrawTime;
    }
}
