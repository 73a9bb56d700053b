using System.Data.Common;
using System.Globalization;
using Korvane.Server.Game;

namespace Korvane.Server.Storage;

/// <summary>
/// Checks the books as a whole: the slot ids run without a gap; every draw is finished but the last, which may
/// still be open; every draw carries its result, nonce and a commitment that matches them; the draws sealed on the
/// chain each name the commitment of the draw before them, and no draw after the chain began is sealed without it;
/// every win is the stakes on its draw's result times the payout times the bonus, and only drawn draws have wins;
/// every voided draw gave back each player's stakes, and only voided draws gave any back; every slip is of a draw in
/// the books, each of its lines of the slip's draw and player, and every line's slip in the books. Books checked against
/// themselves alone can still have been rewritten whole, commitments recomputed: a commitment a player kept
/// (<c>kept</c>) must be in the chain, or what that player saw is not what the books hold.
/// </summary>
public sealed class BooksAuditor
{
    private readonly Database _database;

    public BooksAuditor(Database database) => _database = database;

    /// <summary>Reads the books in one snapshot, so a draw settled meanwhile is seen before or after, never half.</summary>
    public BooksAudit Audit(string? kept = null)
    {
        using var connection = _database.OpenConnection();
        using var snapshot = _database.BeginSnapshot(connection);
        var problems = new List<string>();
        var (draws, chained, older, reached) = WalkDraws(connection, snapshot, kept, problems);
        if (kept is not null && !reached)
        {
            problems.Add($"No draw in the books has the commitment {kept}: the books are not what was announced");
        }

        CheckSlips(connection, snapshot, problems);
        CheckWins(connection, snapshot, problems);
        CheckRefunds(connection, snapshot, problems);
        return new BooksAudit(draws, chained, older, problems);
    }

    private static (long Draws, long Chained, long Older, bool Reached) WalkDraws(DbConnection connection, DbTransaction snapshot, string? kept, List<string> problems)
    {
        using var command = connection.Command(
            "SELECT slot_id, state, draw_date, draw_time, result_no, ex, nonce, commitment, prev FROM draws ORDER BY slot_id", snapshot);
        using var reader = command.ExecuteReader();
        long draws = 0, chained = 0, older = 0;
        long? before = null, open = null;
        string? beforeCommit = null;
        var reached = false;
        while (reader.Read())
        {
            draws++;
            var slot = reader.GetInt64(0);
            string? Text(int column) => reader.IsDBNull(column) ? null : Convert.ToString(reader.GetValue(column), CultureInfo.InvariantCulture);
            var (state, resultNo, ex, nonce, commit, prev) = (reader.GetString(1), Text(4), Text(5), Text(6), Text(7), Text(8));
            var slotText = slot.ToString(CultureInfo.InvariantCulture);
            if (before is { } last && slot != last + 1)
            {
                problems.Add(last + 2 == slot ? $"Draw {last + 1} is missing" : $"Draws {last + 1} to {slot - 1} are missing");
            }

            if (open is { } unfinished)
            {
                problems.Add($"Draw {unfinished} is still open, yet a later draw was opened");
            }

            open = state == "open" ? slot : null;
            if (resultNo is null || ex is null || nonce is null || commit is null)
            {
                problems.Add($"Draw {slot} has no {(commit is null ? "commitment" : nonce is null ? "nonce" : "result")} to check it by");
            }
            else if (prev is null)
            {
                if (chained > 0)
                {
                    problems.Add($"Draw {slot} breaks the chain: it names no commitment before it");
                }
                else if (DrawCommitment.Of(slotText, reader.GetString(2), reader.GetString(3), resultNo, ex, nonce) != commit)
                {
                    problems.Add($"Draw {slot} does not match its commitment");
                }

                older++;
            }
            else
            {
                if (prev != (beforeCommit ?? DrawCommitment.Genesis))
                {
                    problems.Add($"Draw {slot} breaks the chain: it does not name the commitment of the draw before it");
                }

                if (DrawCommitment.Chained(prev, slotText, reader.GetString(2), reader.GetString(3), resultNo, ex, nonce) != commit)
                {
                    problems.Add($"Draw {slot} does not match its commitment");
                }

                chained++;
            }

            reached |= kept is not null && commit == kept;
            before = slot;
            beforeCommit = commit;
        }

        return (draws, chained, older, reached);
    }

    /// <summary>
    /// Slips against their draws and their lines against the slips: the keys that would hold this on PostgreSQL are
    /// gone from the bet's path (its migration 0014), the bet checks its draw and player itself.
    /// </summary>
    private static void CheckSlips(DbConnection connection, DbTransaction snapshot, List<string> problems)
    {
        const string Strays =
            "SELECT s.slip_id, s.slot_id, 'is of a draw the books do not hold' FROM slips s WHERE NOT EXISTS (SELECT 1 FROM draws d WHERE d.slot_id = s.slot_id) " +
            "UNION ALL SELECT DISTINCT b.slip_id, b.slot_id, 'is named by lines but not in the books' FROM bets b WHERE NOT EXISTS (SELECT 1 FROM slips s WHERE s.slip_id = b.slip_id) " +
            "UNION ALL SELECT s.slip_id, s.slot_id, 'has a line of another draw or player' FROM slips s " +
            "WHERE EXISTS (SELECT 1 FROM bets b WHERE b.slip_id = s.slip_id AND (b.slot_id <> s.slot_id OR b.ur_id <> s.ur_id)) " +
            "ORDER BY 1";
        using var command = connection.Command(Strays, snapshot);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            problems.Add($"Draw {reader.GetInt64(1)}: slip {reader.GetInt64(0)} {reader.GetString(2)}");
        }
    }

    /// <summary>Every player's win in every draw against the stakes on its result; a draw not drawn wins nothing.</summary>
    private static void CheckWins(DbConnection connection, DbTransaction snapshot, List<string> problems)
    {
        // Stakes on the drawn number with the win booked for them, and wins with the stakes on their draw's number.
        const string Staked = "SELECT CAST(COALESCE(SUM(b.point), 0) AS BIGINT) FROM bets b WHERE b.slot_id = d.slot_id AND b.ur_id = {0} AND b.pred_game = d.result_no";
        var sql =
            "SELECT d.slot_id, u.ur_id, d.state, d.ex, (" + string.Format(CultureInfo.InvariantCulture, Staked, "u.ur_id") + "), " +
            "(SELECT w.amount FROM wins w WHERE w.slot_id = d.slot_id AND w.ur_id = u.ur_id) " +
            "FROM draws d JOIN (SELECT DISTINCT slot_id, ur_id FROM bets UNION SELECT slot_id, ur_id FROM wins) u ON u.slot_id = d.slot_id " +
            "ORDER BY d.slot_id, u.ur_id";
        using (var command = connection.Command(sql, snapshot))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var (slot, urId, state) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2));
                var staked = reader.IsDBNull(4) ? 0 : reader.GetInt64(4);
                var won = reader.IsDBNull(5) ? 0 : reader.GetInt64(5);
                var due = state == "drawn" && !reader.IsDBNull(3)
                    ? staked * GameRules.Payout * new DrawResult(0, "", reader.GetString(3)).BonusFactor
                    : 0;
                if (won != due)
                {
                    problems.Add($"Draw {slot}: ur_id {urId} has a win of {won} where {(state == "drawn" ? $"the stakes on the result make {due}" : $"a draw {state} makes none")}");
                }
            }
        }

        // A win whose draw is not in the books at all.
        using var orphans = connection.Command("SELECT w.slot_id, w.ur_id FROM wins w WHERE NOT EXISTS (SELECT 1 FROM draws d WHERE d.slot_id = w.slot_id)", snapshot);
        using var orphan = orphans.ExecuteReader();
        while (orphan.Read())
        {
            problems.Add($"Draw {orphan.GetInt64(0)}: ur_id {orphan.GetInt64(1)} has a win in a draw the books do not hold");
        }
    }

    /// <summary>
    /// Every player's stakes in every draw against what the draw gave back: a voided draw all of it (what the
    /// balance limit held back is noted beside the refund), any other none.
    /// </summary>
    private static void CheckRefunds(DbConnection connection, DbTransaction snapshot, List<string> problems)
    {
        var sql =
            "SELECT u.slot_id, u.ur_id, COALESCE(d.state, 'missing'), " +
            "(SELECT CAST(COALESCE(SUM(b.point), 0) AS BIGINT) FROM bets b WHERE b.slot_id = u.slot_id AND b.ur_id = u.ur_id), " +
            "(SELECT CAST(COALESCE(SUM(l.amount + COALESCE(n.unbooked, 0)), 0) AS BIGINT) FROM ledger l LEFT JOIN ledger_notes n ON n.entry_id = l.entry_id " +
            "WHERE l.kind = 'refund' AND l.ref_id = u.slot_id AND l.ur_id = u.ur_id) " +
            "FROM (SELECT DISTINCT slot_id, ur_id FROM bets b WHERE EXISTS (SELECT 1 FROM draws v WHERE v.slot_id = b.slot_id AND v.state = 'void') " +
            "UNION SELECT ref_id, ur_id FROM ledger WHERE kind = 'refund') u LEFT JOIN draws d ON d.slot_id = u.slot_id " +
            "ORDER BY u.slot_id, u.ur_id";
        using var command = connection.Command(sql, snapshot);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var (slot, urId, state, staked, refunded) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4));
            var due = state == "void" ? staked : 0;
            if (refunded != due)
            {
                problems.Add($"Draw {slot}: ur_id {urId} got {refunded} back where {(state == "void" ? $"the voided draw owes its stakes of {due}" : $"a draw {state} owes none")}");
            }
        }
    }
}
