using System.Data.Common;
using System.Globalization;
using Korvane.Server.Game;

namespace Korvane.Server.Storage;

/// <summary>Draws, their results, and the wins a result settles.</summary>
public sealed class DrawStore
{
    private readonly Database _database;

    public DrawStore(Database database) => _database = database;

    /// <summary>
    /// Gives back the stakes of every draw that never got its result (the server stopped or crashed during it)
    /// and marks those draws void; one transaction. A refund never takes a balance past its upper bound (a claim
    /// while the draw was open can leave too little room): what does not fit is noted in the ledger instead, so
    /// the start never fails on it and no point goes unaccounted.
    /// </summary>
    public VoidedDraws VoidUnfinished(DateTimeOffset now)
    {
        // A bet locks its user before its draw, the refunds below lock the draws before the users. Betting on the
        // draws ends first, in a transaction of its own that locks no user, so the bets that other instances keep
        // sending no longer wait for these draws and cannot deadlock with the refunds; each deadlock would hold up
        // a takeover by the database's deadlock timeout, again and again under load.
        var nowMs = now.ToUnixTimeMilliseconds();
        _database.Write((connection, transaction) => connection.Execute(
            "UPDATE draws SET closes_ms = CASE WHEN closes_ms < @t THEN closes_ms ELSE @t END WHERE state = 'open'", transaction, ("@t", nowMs)));
        return _database.Write((connection, transaction) => Void(connection, transaction, nowMs));
    }

    private VoidedDraws Void(DbConnection connection, DbTransaction transaction, long nowMs)
    {
        var refunds = new List<(long SlotId, long UrId, long Amount)>();
        var draws = new List<Draw>();
        using (var command = connection.Command(
            "SELECT slot_id, draw_date, draw_time, opens_ms, closes_ms, ends_ms FROM draws WHERE state = 'open' ORDER BY slot_id" + _database.LockRows,
            transaction))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                draws.Add(new Draw(
                    reader.GetInt64(0),
                    reader.GetString(1),
                    reader.GetString(2),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
            }
        }

        using (var command = connection.Command(
            "SELECT b.slot_id, b.ur_id, CAST(SUM(b.point) AS BIGINT) FROM bets b JOIN draws d ON d.slot_id = b.slot_id WHERE d.state = 'open' GROUP BY b.slot_id, b.ur_id",
            transaction))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                refunds.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
            }
        }

        var capped = new List<CappedRefund>();
        foreach (var (slotId, urId, amount) in refunds)
        {
            var room = int.MaxValue - connection.Scalar("SELECT point FROM users WHERE ur_id = @u" + _database.LockRows, transaction, ("@u", urId));
            var refunded = Math.Min(amount, room);
            connection.Execute("UPDATE users SET point = point + @a WHERE ur_id = @u", transaction, ("@a", refunded), ("@u", urId));
            var entryId = connection.AddLedger(transaction, urId, refunded, "refund", slotId, nowMs);
            if (refunded < amount)
            {
                connection.Execute(
                    "INSERT INTO ledger_notes (entry_id, unbooked, note) VALUES (@e, @n, 'refund capped at the balance limit')",
                    transaction,
                    ("@e", entryId), ("@n", amount - refunded));
                capped.Add(new CappedRefund(slotId, urId, amount, refunded));
            }
        }

        connection.Execute("UPDATE draws SET state = 'void' WHERE state = 'open'", transaction);
        return new VoidedDraws(draws, capped);
    }

    /// <summary>Stores a new open draw; its slot id is larger than every earlier one, across restarts too.</summary>
    public Draw Open(DateTimeOffset opensAt, DateTimeOffset closesAt, DateTimeOffset endsAt, DateTimeOffset localEnd) =>
        _database.Write((connection, transaction) =>
        {
            var drawDate = localEnd.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var drawTime = localEnd.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
            using var insert = connection.Command(
                "INSERT INTO draws (gm_id, draw_date, draw_time, opens_ms, closes_ms, ends_ms, state) " +
                "VALUES (@g, @d, @t, @o, @c, @e, 'open') RETURNING slot_id",
                transaction,
                ("@g", GameRules.GameId), ("@d", drawDate), ("@t", drawTime),
                ("@o", opensAt.ToUnixTimeMilliseconds()), ("@c", closesAt.ToUnixTimeMilliseconds()), ("@e", endsAt.ToUnixTimeMilliseconds()));
            var slotId = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
            return new Draw(slotId, drawDate, drawTime, opensAt, closesAt, endsAt);
        });

    /// <summary>
    /// Ends betting on a draw now, unless its planned close came first. The schedule calls this right before it
    /// announces that ten seconds are left, so no bet is taken after a client was told betting is over, however
    /// early the timer fired.
    /// </summary>
    public void CloseBetting(long slotId, DateTimeOffset now) => _database.Write((connection, transaction) =>
        connection.Execute(
            "UPDATE draws SET closes_ms = CASE WHEN closes_ms < @t THEN closes_ms ELSE @t END WHERE slot_id = @s AND state = 'open'",
            transaction,
            ("@t", now.ToUnixTimeMilliseconds()), ("@s", slotId)));

    /// <summary>
    /// Stores the result of an open draw and, in the same transaction, books each winner's win: the stakes on the
    /// drawn number times the payout times the bonus. Returns false when the draw was not open.
    /// </summary>
    public bool Settle(long slotId, DrawResult result) => _database.Write((connection, transaction) =>
    {
        var updated = connection.Execute(
            "UPDATE draws SET state = 'drawn', result_no = @n, result_color = @c, ex = @x WHERE slot_id = @s AND state = 'open'",
            transaction,
            ("@n", result.Number), ("@c", result.Color), ("@x", result.Ex), ("@s", slotId));
        if (updated == 0)
        {
            return false;
        }

        connection.Execute(
            "INSERT INTO wins (slot_id, ur_id, gm_id, amount) " +
            "SELECT @s, ur_id, @g, CAST(SUM(point) AS BIGINT) * @m FROM bets WHERE slot_id = @s AND pred_game = @n GROUP BY ur_id",
            transaction,
            ("@s", slotId), ("@g", GameRules.GameId), ("@m", GameRules.Payout * result.BonusFactor), ("@n", result.Number));
        return true;
    });

    /// <summary>The latest <paramref name="count"/> results of a game, newest first.</summary>
    public IReadOnlyList<PastResult> Recent(string gmId, int count)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command(
            "SELECT slot_id, gm_id, result_no, result_color, ex, draw_date FROM draws WHERE gm_id = @g AND state = 'drawn' ORDER BY slot_id DESC LIMIT @n",
            null,
            ("@g", gmId), ("@n", count));
        using var reader = command.ExecuteReader();
        var results = new List<PastResult>();
        while (reader.Read())
        {
            var slot = reader.GetInt64(0).ToString(CultureInfo.InvariantCulture);
            var ex = reader.GetString(4);
            results.Add(new PastResult(
                grst_id: slot,
                gm_id: reader.GetString(1),
                slote_id: slot,
                result_no: reader.GetInt64(2).ToString(CultureInfo.InvariantCulture),
                result_color: reader.GetString(3),
                ex: ex == "0" ? "" : ex,
                date_g: reader.GetString(5)));
        }

        return results;
    }
}
