using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Microsoft.Data.Sqlite;

namespace Korvane.Server.Storage;

/// <summary>
/// Bet slips taken on the SQLite writer's connection, by statements prepared once and kept with it: the session, the user, a
/// slip of the same id or text already booked, the draw, the player's total on each number (one row of stakes), then
/// the slip, its lines, the totals, the ledger row and the balance.
/// </summary>
internal sealed class SqliteBets : IDisposable
{
    private readonly SqliteCommand _session;
    private readonly SqliteCommand _sessionUsed;
    private readonly SqliteCommand _user;
    private readonly SqliteCommand _booked;
    private readonly SqliteCommand _bookedById;
    private readonly SqliteCommand _openDraw;
    private readonly SqliteCommand _staked;
    private readonly SqliteCommand _slip;
    private readonly SqliteCommand _line;
    private readonly SqliteCommand _stake;
    private readonly SqliteCommand _pay;
    private readonly SqliteCommand _ledger;

    public SqliteBets(SqliteConnection connection)
    {
        _session = Prepare(
            connection,
            "SELECT l.ur_id, l.used_ms FROM logins l JOIN users u ON u.ur_id = l.ur_id WHERE l.session_hash = @h AND u.is_deleted = 0",
            "@h");
        _sessionUsed = Prepare(connection, "UPDATE logins SET used_ms = @t WHERE session_hash = @h AND used_ms < @t", "@t", "@h");
        _user = Prepare(connection, "SELECT point, is_blocked FROM users WHERE ur_id = @u AND is_deleted = 0", "@u");
        _booked = Prepare(
            connection,
            "SELECT d.state FROM slips s JOIN draws d ON d.slot_id = s.slot_id WHERE s.ur_id = @u AND s.slot_id = @s AND s.play_digest = @d",
            "@u", "@s", "@d");
        _bookedById = Prepare(
            connection,
            "SELECT d.state FROM slips s JOIN draws d ON d.slot_id = s.slot_id WHERE s.ur_id = @u AND s.slot_id = @s AND s.submission_id = @i",
            "@u", "@s", "@i");
        _openDraw = Prepare(connection, "SELECT slot_id FROM draws WHERE slot_id = @s AND gm_id = @g AND state = 'open' AND @t < closes_ms", "@s", "@g", "@t");
        _staked = Prepare(connection, "SELECT point FROM stakes WHERE slot_id = @s AND ur_id = @u AND pred_game = @n", "@s", "@u", "@n");
        _slip = Prepare(connection, "INSERT INTO slips (ur_id, slot_id, barcode, total, at_ms, play_digest, submission_id) VALUES (@u, @s, @b, @a, @t, @d, @i) RETURNING slip_id",
            "@u", "@s", "@b", "@a", "@t", "@d", "@i");
        _line = Prepare(
            connection,
            "INSERT INTO bets (slip_id, slot_id, ur_id, pred_game, point, placed_date, placed_time) VALUES (@p, @s, @u, @n, @a, @d, @h)",
            "@p", "@s", "@u", "@n", "@a", "@d", "@h");
        _stake = Prepare(
            connection,
            "INSERT INTO stakes (slot_id, ur_id, pred_game, point) VALUES (@s, @u, @n, @a) " +
            "ON CONFLICT (slot_id, ur_id, pred_game) DO UPDATE SET point = point + excluded.point",
            "@s", "@u", "@n", "@a");
        _pay = Prepare(connection, "UPDATE users SET point = point - @a WHERE ur_id = @u", "@a", "@u");
        _ledger = Prepare(connection, "INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (@u, @a, 'bet', @r, @t)", "@u", "@a", "@r", "@t");
    }

    /// <summary>
    /// Takes the slip whole, or refuses it and changes nothing: the draw must be open for bets at
    /// <paramref name="nowMs"/>, no number may pass the per-number limit with what the user already staked on it
    /// in this draw, and the total must be within the balance. A repeat of a slip the user had booked for the draw
    /// (the same submission id, or for a slip without one the same text) is answered as that one was, and books
    /// nothing; for a draw voided since, it is closed. PostgreSQL takes slips by its own function, place_bet
    /// (Migrations/Postgres/0016_bet_in_session.sql), with the same checks in the same order: change the two together;
    /// BettingEndpointTests runs one table of cases on both. A slip sent in a session is checked against it first (see
    /// <see cref="SessionCheck"/>), and the session's last use written as the session store writes it.
    /// </summary>
    public BetOutcome Place(SqliteTransaction transaction, BetSlip slip, SessionCheck? session, long nowMs)
    {
        if (session is not null && !InSession(transaction, slip, session, nowMs))
        {
            return BetOutcome.GoneLogin;
        }

        long balance;
        bool blocked;
        using (var reader = Bind(_user, transaction, slip.UrId).ExecuteReader())
        {
            if (!reader.Read())
            {
                return BetOutcome.NotFound;
            }

            blocked = reader.GetInt64(1) != 0;
            balance = reader.GetInt64(0);
        }

        // The one writer runs slips one after another, so a copy sent at once finds the first here. A copy for a
        // draw voided since is closed: its stakes went back.
        var booked = slip.SubmissionId is { } id ? Bind(_bookedById, transaction, slip.UrId, slip.SlotId, id).ExecuteScalar()
            : slip.Digest is { } digest ? Bind(_booked, transaction, slip.UrId, slip.SlotId, digest).ExecuteScalar()
            : null;
        if (booked is string state)
        {
            return state == "void" ? BetOutcome.Closed : BetOutcome.Success;
        }

        if (blocked)
        {
            return BetOutcome.Blocked;
        }

        // A draw's row is made as its "GameStart" goes out, so it takes bets from then until its close. Its close and
        // its result are writes that come after this one, and see the bet.
        if (Bind(_openDraw, transaction, slip.SlotId, GameRules.GameId, nowMs).ExecuteScalar() is null)
        {
            return BetOutcome.Closed;
        }

        var numbers = slip.Lines.GroupBy(line => line.Number).Select(number => (Number: number.Key, Points: number.Sum(line => (long)line.Points))).ToList();
        foreach (var (number, points) in numbers)
        {
            var already = Bind(_staked, transaction, slip.SlotId, slip.UrId, number).ExecuteScalar() is long staked ? staked : 0;
            if (already + points > GameRules.MaxStakePerNumber)
            {
                return BetOutcome.Limit;
            }
        }

        var total = slip.Lines.Sum(line => (long)line.Points);
        if (total > balance)
        {
            return BetOutcome.Insufficient;
        }

        // A slip with an id is known by it alone: another with the same text is another bet.
        var slipDigest = slip.SubmissionId is null ? (object?)slip.Digest : null;
        var slipId = (long)Bind(
            _slip, transaction, slip.UrId, slip.SlotId, slip.Barcode, total, nowMs, slipDigest ?? DBNull.Value, (object?)slip.SubmissionId ?? DBNull.Value).ExecuteScalar()!;
        foreach (var line in slip.Lines)
        {
            Bind(_line, transaction, slipId, slip.SlotId, slip.UrId, line.Number, line.Points, line.Date, line.Time).ExecuteNonQuery();
        }

        foreach (var (number, points) in numbers)
        {
            Bind(_stake, transaction, slip.SlotId, slip.UrId, number, points).ExecuteNonQuery();
        }

        Bind(_ledger, transaction, slip.UrId, -total, slipId, nowMs).ExecuteNonQuery();
        Bind(_pay, transaction, total, slip.UrId).ExecuteNonQuery();
        return BetOutcome.Success;
    }

    /// <summary>Whether the session is live and the slip's player's; marks it used (see <see cref="SessionStore.FindAsync"/>).</summary>
    private bool InSession(SqliteTransaction transaction, BetSlip slip, SessionCheck session, long nowMs)
    {
        long urId, usedMs;
        using (var reader = Bind(_session, transaction, session.Hash).ExecuteReader())
        {
            if (!reader.Read())
            {
                return false;
            }

            urId = reader.GetInt64(0);
            usedMs = reader.GetInt64(1);
        }

        if (nowMs - usedMs >= session.IdleMs)
        {
            return false;
        }

        if (nowMs - usedMs >= session.UseResolutionMs)
        {
            Bind(_sessionUsed, transaction, nowMs, session.Hash).ExecuteNonQuery();
        }

        return urId == slip.UrId;
    }

    public void Dispose()
    {
        foreach (var command in new[] { _session, _sessionUsed, _user, _booked, _bookedById, _openDraw, _staked, _slip, _line, _stake, _pay, _ledger })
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
