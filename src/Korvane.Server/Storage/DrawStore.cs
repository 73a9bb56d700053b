using System.Data.Common;
using System.Globalization;
using Korvane.Server.Game;

namespace Korvane.Server.Storage;

/// <summary>Draws, their results, and the wins a result settles.</summary>
public sealed class DrawStore : IDrawBooks
{
    private readonly Database _database;

    public DrawStore(Database database) => _database = database;

    /// <summary>
    /// Gives back the stakes of every draw that never got its result (the server stopped or crashed during it)
    /// and marks those draws void; one transaction. A refund never takes a balance past its upper bound (a claim
    /// while the draw was open can leave too little room): what does not fit is noted in the ledger instead, so
    /// the start never fails on it and no point goes unaccounted.
    /// </summary>
    public VoidedDraws VoidUnfinished(DateTimeOffset now) =>
        _database.Write((connection, transaction) => Void(connection, transaction, now.ToUnixTimeMilliseconds()));

    private VoidedDraws Void(DbConnection connection, DbTransaction transaction, long nowMs)
    {
        // The bets under way on the open draws end first, and none comes after (the draws' locks before the users'
        // rows, in one order, as a bet takes them), so the refunds below are of every bet each draw took.
        var open = new List<long>();
        using (var command = connection.Command("SELECT slot_id FROM draws WHERE state = 'open' ORDER BY slot_id", transaction))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                open.Add(reader.GetInt64(0));
            }
        }

        foreach (var slotId in open)
        {
            _database.HoldBetsOff(connection, transaction, slotId);
        }

        var refunds = new List<(long SlotId, long UrId, long Amount)>();
        var draws = new List<Draw>();
        using (var command = connection.Command(
            "SELECT slot_id, draw_date, draw_time, opens_ms, closes_ms, ends_ms, commitment, prev FROM draws WHERE state = 'open' ORDER BY slot_id" + _database.LockRows,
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
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)))
                {
                    Commit = reader.IsDBNull(6) ? "" : reader.GetString(6),
                    Prev = reader.IsDBNull(7) ? null : reader.GetString(7),
                });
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

        var reveals = new List<DrawReveal>();
        using (var command = connection.Command(
            "UPDATE draws SET state = 'void' WHERE state = 'open' RETURNING " + RevealColumns, transaction))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                if (ReadReveal(reader) is { } reveal)
                {
                    reveals.Add(reveal);
                }
            }
        }

        return new VoidedDraws(draws, capped, reveals);
    }

    // What a finished draw reveals, in the order ReadReveal reads it.
    private const string RevealColumns = "slot_id, draw_date, draw_time, result_no, result_color, ex, nonce, commitment, prev";

    /// <summary>The reveal of a row of <see cref="RevealColumns"/>; null for a draw made without a commitment.</summary>
    private static DrawReveal? ReadReveal(DbDataReader reader)
    {
        if (reader.IsDBNull(3) || reader.IsDBNull(6) || reader.IsDBNull(7))
        {
            return null;
        }

        var result = new DrawResult((int)reader.GetInt64(3), reader.GetString(4), reader.GetString(5));
        return new DrawReveal(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), result, reader.GetString(6), reader.GetString(7), reader.IsDBNull(8) ? null : reader.GetString(8));
    }

    /// <summary>
    /// Stores a new open draw with its result, already fixed, and the nonce that seals it with the commitment the
    /// draw then carries, which names the commitment of the draw stored before it. Its slot id is larger than every
    /// earlier one, across restarts too.
    /// </summary>
    public Draw Open(DateTimeOffset opensAt, DateTimeOffset closesAt, DateTimeOffset endsAt, DateTimeOffset localEnd, DrawResult result, string nonce) =>
        _database.Write((connection, transaction) =>
        {
            var drawDate = localEnd.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var drawTime = localEnd.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
            // The slot id follows the last one, taken in this transaction: a sequence would keep a number a failed try
            // took (PostgreSQL's do), and a missing slot id is how a deleted draw shows. Only the lease holder opens
            // draws; should another ever try at once, the key refuses one of the two.
            using var insert = connection.Command(
                "INSERT INTO draws (slot_id, gm_id, draw_date, draw_time, opens_ms, closes_ms, ends_ms, state, result_no, result_color, ex, nonce) " +
                "VALUES ((SELECT COALESCE(MAX(slot_id), 0) + 1 FROM draws), @g, @d, @t, @o, @c, @e, 'open', @n, @rc, @x, @nonce) RETURNING slot_id",
                transaction,
                ("@g", GameRules.GameId), ("@d", drawDate), ("@t", drawTime),
                ("@o", opensAt.ToUnixTimeMilliseconds()), ("@c", closesAt.ToUnixTimeMilliseconds()), ("@e", endsAt.ToUnixTimeMilliseconds()),
                ("@n", result.Number), ("@rc", result.Color), ("@x", result.Ex), ("@nonce", nonce));
            var slotId = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);

            // The commitment names the slot id, which the insert has just given, and the draw before it (only the
            // lease holder opens draws, so no other draw comes between them).
            string prev;
            using (var before = connection.Command(
                "SELECT commitment FROM draws WHERE slot_id < @s ORDER BY slot_id DESC LIMIT 1", transaction, ("@s", slotId)))
            {
                prev = before.ExecuteScalar() is string previous ? previous : DrawCommitment.Genesis;
            }

            var commit = DrawCommitment.Chained(prev, slotId, drawDate, drawTime, result, nonce);
            connection.Execute(
                "UPDATE draws SET commitment = @m, prev = @p WHERE slot_id = @s", transaction, ("@m", commit), ("@p", prev), ("@s", slotId));
            return new Draw(slotId, drawDate, drawTime, opensAt, closesAt, endsAt) { Commit = commit, Prev = prev };
        });

    /// <summary>
    /// Ends betting on a draw now, unless its planned close came first. The schedule calls this right before it
    /// announces that ten seconds are left, so no bet is taken after a client was told betting is over, however
    /// early the timer fired.
    /// </summary>
    public void CloseBetting(long slotId, DateTimeOffset now) => _database.Write((connection, transaction) =>
    {
        _database.HoldBetsOff(connection, transaction, slotId);
        return connection.Execute(
            "UPDATE draws SET closes_ms = CASE WHEN closes_ms < @t THEN closes_ms ELSE @t END WHERE slot_id = @s AND state = 'open'",
            transaction,
            ("@t", now.ToUnixTimeMilliseconds()), ("@s", slotId));
    });

    /// <summary>
    /// Ends an open draw with the result it was opened with and, in the same transaction, books each winner's win:
    /// the stakes on the drawn number times the payout times the bonus. Returns what the draw reveals, or null when
    /// it was not open (or holds no result).
    /// </summary>
    public DrawReveal? Settle(long slotId) => _database.Write((connection, transaction) =>
    {
        // Every bet the draw took is in the books before its wins are summed.
        _database.HoldBetsOff(connection, transaction, slotId);
        DrawReveal? reveal;
        using (var command = connection.Command(
            "UPDATE draws SET state = 'drawn' WHERE slot_id = @s AND state = 'open' AND result_no IS NOT NULL RETURNING " + RevealColumns,
            transaction,
            ("@s", slotId)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }

            reveal = ReadReveal(reader);
        }

        if (reveal is null)
        {
            // A draw opened without a commitment cannot be settled with one: stop before its wins are booked.
            throw new InvalidOperationException($"Draw {slotId} has a result but no nonce or commitment.");
        }

        connection.Execute(
            "INSERT INTO wins (slot_id, ur_id, gm_id, amount) " +
            "SELECT @s, ur_id, @g, CAST(SUM(point) AS BIGINT) * @m FROM bets WHERE slot_id = @s AND pred_game = @n GROUP BY ur_id",
            transaction,
            ("@s", slotId), ("@g", GameRules.GameId), ("@m", GameRules.Payout * reveal.Result.BonusFactor), ("@n", reveal.Result.Number));
        return reveal;
    });

    /// <summary>The latest <paramref name="count"/> results of a game, newest first.</summary>
    public IReadOnlyList<PastDraw> Recent(string gmId, int count)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command(
            "SELECT slot_id, gm_id, result_no, result_color, ex, draw_date, draw_time, COALESCE(commitment, ''), COALESCE(nonce, ''), prev " +
            "FROM draws WHERE gm_id = @g AND state = 'drawn' ORDER BY slot_id DESC LIMIT @n",
            null,
            ("@g", gmId), ("@n", count));
        using var reader = command.ExecuteReader();
        var results = new List<PastDraw>();
        while (reader.Read())
        {
            results.Add(new PastDraw(
                SlotId: reader.GetInt64(0),
                GameId: reader.GetString(1),
                DrawDate: reader.GetString(5),
                DrawTime: reader.GetString(6),
                Result: new DrawResult((int)reader.GetInt64(2), reader.GetString(3), reader.GetString(4)),
                Commit: reader.GetString(7),
                Prev: reader.IsDBNull(9) ? null : reader.GetString(9),
                Nonce: reader.GetString(8)));
        }

        return results;
    }

    /// <summary>
    /// The latest <paramref name="count"/> voided draws of a game that were sealed by a commitment, newest first, with
    /// the points each gave back to <paramref name="urId"/>.
    /// </summary>
    public IReadOnlyList<VoidedDraw> RecentVoided(string gmId, long urId, int count)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command(
            "SELECT d.slot_id, d.draw_date, d.draw_time, d.result_no, d.ex, d.nonce, d.commitment, d.prev, " +
            "(SELECT CAST(COALESCE(SUM(l.amount), 0) AS BIGINT) FROM ledger l WHERE l.kind = 'refund' AND l.ref_id = d.slot_id AND l.ur_id = @u) " +
            "FROM draws d WHERE d.gm_id = @g AND d.state = 'void' AND d.result_no IS NOT NULL AND d.nonce IS NOT NULL AND d.commitment IS NOT NULL " +
            "ORDER BY d.slot_id DESC LIMIT @n",
            null,
            ("@g", gmId), ("@u", urId), ("@n", count));
        using var reader = command.ExecuteReader();
        var voided = new List<VoidedDraw>();
        while (reader.Read())
        {
            voided.Add(new VoidedDraw(
                SlotId: reader.GetInt64(0),
                DrawDate: reader.GetString(1),
                DrawTime: reader.GetString(2),
                Number: (int)reader.GetInt64(3),
                Ex: reader.GetString(4),
                Nonce: reader.GetString(5),
                Commit: reader.GetString(6),
                Prev: reader.IsDBNull(7) ? null : reader.GetString(7),
                Returned: reader.GetInt64(8)));
        }

        return voided;
    }
}
