using Korvane.Server.Game;
using Microsoft.Data.Sqlite;

namespace Korvane.Server.Storage;

/// <summary>
/// Bet slips taken on the SQLite writer's connection, by statements prepared once and kept with it: the user,
/// the draw, the stakes already on each number, then the slip, its lines, the balance and the ledger row.
/// </summary>
internal sealed class SqliteBets : IDisposable
{
    private readonly SqliteCommand _user;
    private readonly SqliteCommand _openDraw;
    private readonly SqliteCommand _staked;
    private readonly SqliteCommand _slip;
    private readonly SqliteCommand _line;
    private readonly SqliteCommand _pay;
    private readonly SqliteCommand _ledger;

    public SqliteBets(SqliteConnection connection)
    {
        _user = Prepare(connection, "SELECT point, is_blocked FROM users WHERE ur_id = @u AND is_deleted = 0", "@u");
        _openDraw = Prepare(connection, "SELECT slot_id FROM draws WHERE slot_id = @s AND gm_id = @g AND state = 'open' AND @t < closes_ms", "@s", "@g", "@t");
        _staked = Prepare(connection, "SELECT COALESCE(SUM(point), 0) FROM bets WHERE slot_id = @s AND ur_id = @u AND pred_game = @n", "@s", "@u", "@n");
        _slip = Prepare(connection, "INSERT INTO slips (ur_id, slot_id, barcode, total, at_ms) VALUES (@u, @s, @b, @a, @t) RETURNING slip_id", "@u", "@s", "@b", "@a", "@t");
        _line = Prepare(
            connection,
            "INSERT INTO bets (slip_id, slot_id, ur_id, pred_game, point, placed_date, placed_time) VALUES (@p, @s, @u, @n, @a, @d, @h)",
            "@p", "@s", "@u", "@n", "@a", "@d", "@h");
        _pay = Prepare(connection, "UPDATE users SET point = point - @a WHERE ur_id = @u", "@a", "@u");
        _ledger = Prepare(connection, "INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (@u, @a, 'bet', @r, @t)", "@u", "@a", "@r", "@t");
    }

    /// <summary>
    /// Takes the slip whole, or refuses it and changes nothing: the draw must be open for bets at
    /// <paramref name="nowMs"/>, no number may pass the per-number limit with what the user already staked on it
    /// in this draw, and the total must be within the balance.
    /// </summary>
    public BetOutcome Place(SqliteTransaction transaction, BetSlip slip, long nowMs)
    {
        long balance;
        using (var reader = Bind(_user, transaction, slip.UrId).ExecuteReader())
        {
            if (!reader.Read())
            {
                return BetOutcome.NotFound;
            }

            if (reader.GetInt64(1) != 0)
            {
                return BetOutcome.Blocked;
            }

            balance = reader.GetInt64(0);
        }

        // A draw's row is made as its "GameStart" goes out, so it takes bets from then until its close. Its close and
        // its result are writes that come after this one, and see the bet.
        if (Bind(_openDraw, transaction, slip.SlotId, GameRules.GameId, nowMs).ExecuteScalar() is null)
        {
            return BetOutcome.Closed;
        }

        foreach (var number in slip.Lines.GroupBy(line => line.Number))
        {
            var already = (long)Bind(_staked, transaction, slip.SlotId, slip.UrId, number.Key).ExecuteScalar()!;
            if (already + number.Sum(line => (long)line.Points) > GameRules.MaxStakePerNumber)
            {
                return BetOutcome.Limit;
            }
        }

        var total = slip.Lines.Sum(line => (long)line.Points);
        if (total > balance)
        {
            return BetOutcome.Insufficient;
        }

        var slipId = (long)Bind(_slip, transaction, slip.UrId, slip.SlotId, slip.Barcode, total, nowMs).ExecuteScalar()!;
        foreach (var line in slip.Lines)
        {
            Bind(_line, transaction, slipId, slip.SlotId, slip.UrId, line.Number, line.Points, line.Date, line.Time).ExecuteNonQuery();
        }

        Bind(_pay, transaction, total, slip.UrId).ExecuteNonQuery();
        Bind(_ledger, transaction, slip.UrId, -total, slipId, nowMs).ExecuteNonQuery();
        return BetOutcome.Success;
    }

    public void Dispose()
    {
        foreach (var command in new[] { _user, _openDraw, _staked, _slip, _line, _pay, _ledger })
        {
            command.Dispose();
        }
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    /// <summary>The command in this transaction with its parameters set, in the order it named them.</summary>
    private static SqliteCommand Bind(SqliteCommand command, SqliteTransaction transaction, params object[] values)
    {
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        return command;
    }
}
