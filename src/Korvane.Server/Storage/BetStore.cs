using System.Data.Common;
using System.Globalization;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Metrics;

namespace Korvane.Server.Storage;

/// <summary>Bets, unclaimed wins and claims: the moves of money during play.</summary>
public sealed class BetStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;
    private readonly ServerMetrics? _metrics;
    private readonly ActivityPerMinute? _activity;

    public BetStore(Database database, TimeProvider time, ServerMetrics? metrics = null, ActivityPerMinute? activity = null)
    {
        _activity = activity;
        _database = database;
        _time = time;
        _metrics = metrics;
    }

    /// <summary>
    /// Takes a submission whole: the draw must be open for bets now, no number may pass the per-number limit
    /// with what the user already staked on it in this draw, and the total must be within the balance. A slip sent in a
    /// session names it by <paramref name="session"/>, checked first in the bet's own transaction: a session that is
    /// gone, or not the slip's player's, is <see cref="BetOutcome.GoneLogin"/>, a request no account was named in.
    /// </summary>
    public async Task<BetOutcome> PlaceAsync(BetSlip slip, SessionCheck? session = null, CancellationToken cancellationToken = default)
    {
        var outcome = await _database.PlaceBetAsync(slip, session, _time, cancellationToken).ConfigureAwait(false);
        if (outcome == BetOutcome.GoneLogin)
        {
            return outcome;
        }

        _metrics?.Bet(outcome, slip.Lines.Sum(line => (long)line.Points));
        _activity?.Bet(outcome);
        return outcome;
    }

    /// <summary>The user's wins in the game not yet claimed; 0 when none.</summary>
    public long UnclaimedWin(long urId, string gmId)
    {
        using var connection = _database.OpenConnection();
        return connection.Scalar(
            "SELECT COALESCE(SUM(amount), 0) FROM wins WHERE ur_id = @u AND gm_id = @g AND claim_id IS NULL", null, ("@u", urId), ("@g", gmId));
    }

    /// <summary>
    /// The user's accepted stakes in a draw of the game that has no result yet, totalled per number, lowest number
    /// first; none for a draw that is drawn, void or unknown.
    /// </summary>
    public IReadOnlyList<NumberStake> StakesInOpenDraw(long urId, string gmId, long slotId)
    {
        using var connection = _database.OpenConnection();
        using var command = connection.Command(
            "SELECT b.pred_game, CAST(SUM(b.point) AS BIGINT) FROM bets b JOIN draws d ON d.slot_id = b.slot_id " +
            "WHERE b.slot_id = @s AND b.ur_id = @u AND d.gm_id = @g AND d.state = 'open' GROUP BY b.pred_game ORDER BY b.pred_game",
            null,
            ("@s", slotId), ("@u", urId), ("@g", gmId));
        using var reader = command.ExecuteReader();
        var stakes = new List<NumberStake>();
        while (reader.Read())
        {
            stakes.Add(new NumberStake(Number(reader, 0), Number(reader, 1)));
        }

        return stakes;
    }

    /// <summary>
    /// The latest <paramref name="count"/> drawn draws of the game in which the user has a bet, newest first, with the
    /// user's stakes per number, the result, the win and whether it was claimed. Open and voided draws are left out:
    /// neither has a result to show, and a voided draw gave its stakes back.
    /// </summary>
    public IReadOnlyList<PlayerDraw> RecentPlayed(long urId, string gmId, int count)
    {
        using var connection = _database.OpenConnection();
        var draws = new List<(long Slot, string Date, string Time, long Result, string Ex, long Won, bool Claimed)>();
        // The player's slips name the draws they bet in, through the index that leads with the player.
        using (var command = connection.Command(
            "SELECT d.slot_id, d.draw_date, d.draw_time, d.result_no, d.ex, COALESCE(w.amount, 0), CASE WHEN w.claim_id IS NULL THEN 0 ELSE 1 END " +
            "FROM draws d LEFT JOIN wins w ON w.slot_id = d.slot_id AND w.ur_id = @u " +
            "WHERE d.slot_id IN (SELECT s.slot_id FROM slips s WHERE s.ur_id = @u) AND d.gm_id = @g AND d.state = 'drawn' " +
            "ORDER BY d.slot_id DESC LIMIT @n",
            null,
            ("@u", urId), ("@g", gmId), ("@n", count)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                draws.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), Number(reader, 3), reader.GetString(4), Number(reader, 5), Number(reader, 6) == 1));
            }
        }

        if (draws.Count == 0)
        {
            return [];
        }

        var stakes = StakesBySlot(connection, urId, draws[^1].Slot, draws[0].Slot);
        return draws.Select(draw => new PlayerDraw(
            draw.Slot,
            draw.Date,
            draw.Time,
            stakes.TryGetValue(draw.Slot, out var staked) ? staked : [],
            draw.Result,
            draw.Ex,
            draw.Won,
            draw.Claimed)).ToList();
    }

    /// <summary>The user's stakes per number in each draw from <paramref name="first"/> to <paramref name="last"/>, lowest number first.</summary>
    private static Dictionary<long, List<NumberStake>> StakesBySlot(DbConnection connection, long urId, long first, long last)
    {
        using var command = connection.Command(
            "SELECT slot_id, pred_game, CAST(SUM(point) AS BIGINT) FROM bets WHERE slot_id BETWEEN @a AND @b AND ur_id = @u " +
            "GROUP BY slot_id, pred_game ORDER BY slot_id, pred_game",
            null,
            ("@a", first), ("@b", last), ("@u", urId));
        using var reader = command.ExecuteReader();
        var stakes = new Dictionary<long, List<NumberStake>>();
        while (reader.Read())
        {
            var slot = Number(reader, 0);
            if (!stakes.TryGetValue(slot, out var staked))
            {
                stakes[slot] = staked = [];
            }

            staked.Add(new NumberStake(Number(reader, 1), Number(reader, 2)));
        }

        return stakes;
    }

    private static long Number(DbDataReader reader, int column) =>
        Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Credits every unclaimed win of the user in the game to the balance at once. Nothing to claim is a success
    /// too. Fails (and changes nothing) for an unknown user or when the balance would pass its upper bound.
    /// </summary>
    public async Task<ClaimOutcome> ClaimAllAsync(long urId, string gmId, CancellationToken cancellationToken = default)
    {
        var outcome = await _database.WriteAsync(
            (connection, transaction) =>
            {
                var balance = connection.ScalarOrNull(
                    "SELECT point FROM users WHERE ur_id = @u AND is_deleted = 0" + _database.LockRows, transaction, ("@u", urId));
                if (balance is null)
                {
                    return ClaimOutcome.NotFound;
                }

                // Each statement sees what was committed when it began: a win stored by the leader after this sum
                // was read must not be marked as paid below. Results are stored one draw after another, so every
                // win committed since has a larger win_id than the ones summed here.
                long amount, last;
                using (var unclaimed = connection.Command(
                    "SELECT COALESCE(SUM(amount), 0), COALESCE(MAX(win_id), 0) FROM wins WHERE ur_id = @u AND gm_id = @g AND claim_id IS NULL", transaction, ("@u", urId), ("@g", gmId)))
                using (var reader = unclaimed.ExecuteReader())
                {
                    reader.Read();
                    amount = Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture);
                    last = Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
                }

                if (amount == 0)
                {
                    return ClaimOutcome.Success;
                }

                if (balance + amount > int.MaxValue)
                {
                    return ClaimOutcome.Limit;
                }

                var nowMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
                using var insert = connection.Command(
                    "INSERT INTO claims (ur_id, gm_id, amount, at_ms) VALUES (@u, @g, @a, @t) RETURNING claim_id",
                    transaction,
                    ("@u", urId), ("@g", gmId), ("@a", amount), ("@t", nowMs));
                var claimId = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
                connection.Execute(
                    "UPDATE wins SET claim_id = @c WHERE ur_id = @u AND gm_id = @g AND claim_id IS NULL AND win_id <= @w",
                    transaction,
                    ("@c", claimId), ("@u", urId), ("@g", gmId), ("@w", last));
                connection.Execute("UPDATE users SET point = point + @a WHERE ur_id = @u", transaction, ("@a", amount), ("@u", urId));
                connection.AddLedger(transaction, urId, amount, "claim", claimId, nowMs);
                return ClaimOutcome.Success;
            },
            cancellationToken).ConfigureAwait(false);
        _metrics?.Claimed(outcome);
        return outcome;
    }
}
