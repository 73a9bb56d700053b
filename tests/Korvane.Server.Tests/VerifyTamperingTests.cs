/*
 * Checks what the "verify" command reports on books that were changed behind the server's back.
 * The RealBooks fixture plays real draws once and records their ids; each test row then copies its
 * database, lets Tamper change the copy in one transaction, and runs verify on it as a separate
 * process. The fixture's own files are shared by the rows and must stay unchanged. Rewrite covers
 * the case where the books agree with themselves afterwards, so that only a commitment kept
 * outside them shows the change.
 */
using System.Data.Common;
using System.Globalization;
using Korvane.Server.Game;
using Korvane.Server.Storage;
using Korvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using static Korvane.Testing.TestServer;

namespace Korvane.Server.Tests;

/// <summary>
/// "verify" against books an attacker changed: each row changes a copy of real books (a server run with wins, a
/// restart that voided a draw and refunded its stakes) one way, and verify must say so and exit 1.
/// </summary>
public sealed class VerifyTamperingTests(VerifyTamperingTests.RealBooks books) : IClassFixture<VerifyTamperingTests.RealBooks>
{
    /// <summary>
    /// Each row names a case of Tamper, says whether verify starts from the kept commitment, and
    /// gives the exit code and a part of the output. The names in braces are filled in later,
    /// because attribute arguments are constants and the ids exist only once the fixture has run.
    /// </summary>
    [Theory]
    [InlineData("none", false, 0, "0 problem(s); in")]
    [InlineData("none", true, 0, "the chain reaches")]
    [InlineData("a deleted draw", false, 1, "Draw {even} is missing")]
    [InlineData("a bet line moved to another draw", false, 1, "has a line of another draw or player")]
    [InlineData("a slip deleted with its ledger row", false, 1, "is named by lines but not in the books")]
    [InlineData("a changed win", false, 1, "Draw {won}: ur_id {alice} has a win of")]
    [InlineData("a void draw turned into a drawn one", false, 1, "Draw {void}: ur_id {alice} got 150 back where a draw drawn owes none")]
    [InlineData("a result changed with its commitment removed", false, 1, "Draw {won} has no commitment to check it by")]
    [InlineData("a v1 draw after the chain", false, 1, "breaks the chain: it names no commitment before it")]
    [InlineData("a rewrite recomputing the commitments", false, 0, "0 problem(s); in")]
    [InlineData("a rewrite recomputing the commitments", true, 1, "No draw in the books has the commitment {kept}")]
    public async Task Verify_exits_1_on_every_change_of_the_books_and_from_a_kept_commitment_on_a_consistent_rewrite(
        string tampering, bool fromKept, int exit, string expected)
    {
        using var copy = new TempDirectory();
        // The pattern also takes files that SQLite keeps beside the database, such as a
        // write-ahead log, which can hold committed rows not yet in the main file.
        foreach (var file in Directory.GetFiles(books.Dir.Path, "korvane.db*"))
        {
            File.Copy(file, Path.Combine(copy.Path, Path.GetFileName(file)));
        }

        using (var database = SqliteDatabase.Open(SqliteDatabase.PathIn(copy.Path)))
        using (var connection = (SqliteConnection)database.OpenConnection())
        {
            // An attacker's change need not keep the keys (PostgreSQL's bets check none on their slip or draw).
            connection.Execute("PRAGMA foreign_keys = OFF", null);
            using var transaction = connection.BeginTransaction();
            Tamper(tampering, connection, transaction);
            transaction.Commit();
        }

        string[] arguments = fromKept ? ["verify", "--data-dir", copy.Path, "--from", books.Kept] : ["verify", "--data-dir", copy.Path];
        var (code, output) = await ServerProcess.RunAsync(null, arguments);

        Assert.True(code == exit, output);
        Assert.Contains(
            expected.Replace("{even}", Text(books.EvenDraw), StringComparison.Ordinal)
                .Replace("{won}", Text(books.WonDraw), StringComparison.Ordinal)
                .Replace("{void}", Text(books.VoidDraw), StringComparison.Ordinal)
                .Replace("{alice}", books.Alice, StringComparison.Ordinal)
                .Replace("{kept}", books.Kept, StringComparison.Ordinal),
            output,
            StringComparison.Ordinal);
    }

    /// <summary>
    /// Applies the change named by the row. The caller does not read the returned number.
    /// </summary>
    private int Tamper(string tampering, DbConnection connection, DbTransaction transaction)
    {
        int Run(string sql, params (string, object?)[] parameters) => connection.Execute(sql, transaction, parameters);
        switch (tampering)
        {
            case "none":
                return 0;
            case "a deleted draw":
                // Everything of the draw goes, so no row names it any more.
                Run("DELETE FROM wins WHERE slot_id = @s", ("@s", books.EvenDraw));
                Run("DELETE FROM bets WHERE slot_id = @s", ("@s", books.EvenDraw));
                // This must run before the slips are deleted, because the subquery finds the
                // ledger rows through them.
                Run("DELETE FROM ledger WHERE kind = 'bet' AND ref_id IN (SELECT slip_id FROM slips WHERE slot_id = @s)", ("@s", books.EvenDraw));
                Run("DELETE FROM slips WHERE slot_id = @s", ("@s", books.EvenDraw));
                return Run("DELETE FROM draws WHERE slot_id = @s", ("@s", books.EvenDraw));
            case "a bet line moved to another draw":
                // Only the line moves; its slip stays with the even draw, so the two disagree
                // about the draw.
                return Run(
                    "UPDATE bets SET slot_id = @w WHERE bet_id = (SELECT MIN(bet_id) FROM bets WHERE slot_id = @s)", ("@w", books.WonDraw), ("@s", books.EvenDraw));
            case "a slip deleted with its ledger row":
                // Its lines stay: the books no longer say who staked them or when.
                Run("DELETE FROM ledger WHERE kind = 'bet' AND ref_id = (SELECT MIN(slip_id) FROM slips WHERE slot_id = @s)", ("@s", books.EvenDraw));
                // Both statements look up the lowest slip id anew, so the slip has to go last for
                // them to mean the same one.
                return Run("DELETE FROM slips WHERE slip_id = (SELECT MIN(slip_id) FROM slips WHERE slot_id = @s)", ("@s", books.EvenDraw));
            case "a changed win":
                return Run("UPDATE wins SET amount = amount + 90 WHERE slot_id = @s AND ur_id = @u", ("@s", books.WonDraw), ("@u", books.Alice));
            case "a void draw turned into a drawn one":
                // Alice's 100 + 50 = 150 stay refunded in the books, but a drawn draw gives no
                // stakes back.
                return Run("UPDATE draws SET state = 'drawn' WHERE slot_id = @s", ("@s", books.VoidDraw));
            case "a result changed with its commitment removed":
                // The modulo keeps the result a digit: 4 becomes 5, and 9 becomes 0.
                return Run(
                    "UPDATE draws SET result_no = (result_no + 1) % 10, commitment = NULL, nonce = NULL, prev = NULL WHERE slot_id = @s", ("@s", books.WonDraw));
            case "a v1 draw after the chain":
                var nonce = DrawCommitment.NewNonce();
                // The insert leaves out prev, and that is the break in the chain. It also leaves
                // out slot_id, so the commitment is made for LastDraw + 1, the id the database is
                // expected to assign.
                return Run(
                    "INSERT INTO draws (gm_id, draw_date, draw_time, opens_ms, closes_ms, ends_ms, state, result_no, result_color, ex, nonce, commitment) " +
                    "VALUES ('9', '2026-12-23', '11:00:00', 0, 0, 0, 'drawn', 4, 'red', '2', @n, @c)",
                    ("@n", nonce), ("@c", DrawCommitment.Of(books.LastDraw + 1, "2026-12-23", "11:00:00", new DrawResult(4, "red", "2"), nonce)));
            case "a rewrite recomputing the commitments":
                return Rewrite(connection, transaction);
            default:
                // A misspelt name in a row fails here instead of testing unchanged books.
                throw new ArgumentOutOfRangeException(nameof(tampering), tampering, null);
        }
    }

    /// <summary>
    /// Another result for the draw where only equal stakes on every number were placed (its wins stay right), and
    /// every commitment from there on worked out anew from the stored nonces: books consistent with themselves.
    /// </summary>
    private int Rewrite(DbConnection connection, DbTransaction transaction)
    {
        // Alice has 10 on each number, so her winning stake is 10 under the old result and the new
        // one alike.
        connection.Execute("UPDATE draws SET result_no = (result_no + 1) % 10 WHERE slot_id = @s", transaction, ("@s", books.EvenDraw));
        // The rows are read to the end and the reader closed before any update. Slot order
        // matters, because each commitment goes into the next. The getters take no NULL, so each
        // draw from here on needs a stored result and nonce.
        var draws = new List<(long Slot, string Date, string Time, string ResultNo, string Ex, string Nonce)>();
        using (var command = connection.Command("SELECT slot_id, draw_date, draw_time, result_no, ex, nonce FROM draws WHERE slot_id >= @s ORDER BY slot_id", transaction, ("@s", books.EvenDraw)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                draws.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), Text(reader.GetInt64(3)), reader.GetString(4), reader.GetString(5)));
            }
        }

        // The chain is picked up from the unchanged draw just before, which needs slot ids without
        // a gap and a draw ahead of the even one.
        var prev = Books.Text(connection, $"SELECT commitment FROM draws WHERE slot_id = {books.EvenDraw - 1}");
        foreach (var draw in draws)
        {
            var commit = DrawCommitment.Chained(prev, Text(draw.Slot), draw.Date, draw.Time, draw.ResultNo, draw.Ex, draw.Nonce);
            connection.Execute("UPDATE draws SET prev = @p, commitment = @c WHERE slot_id = @s", transaction, ("@p", prev), ("@c", commit), ("@s", draw.Slot));
            // Passing the new commitment on replaces all the later ones too, including the one the
            // fixture kept, so verify can no longer find that one.
            prev = commit;
        }

        return draws.Count;
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Books of a real server on a fake clock: a draw where alice staked 10 on every number, draws where alice and bob
    /// won, one voided at a restart with 150 of alice's stakes given back, and more draws after it. <see cref="Kept"/>
    /// is the commitment of a draw after the voided one, as a player would have kept it from its "GameStart".
    /// </summary>
    public sealed class RealBooks : IAsyncLifetime
    {
        public TempDirectory Dir { get; } = new();

        public string Alice { get; private set; } = "";

        public long EvenDraw { get; private set; }

        public long WonDraw { get; private set; }

        public long VoidDraw { get; private set; }

        public long LastDraw { get; private set; }

        public string Kept { get; private set; } = "";

        public async Task InitializeAsync()
        {
            string bob;
            // With a data dir passed in, the TestServer does not own it, and the books outlive
            // this server for the restart below.
            await using (var server = await StartAsync(dataDir: Dir.Path))
            {
                // Bob is added first so that the server's current session ends up being alice's.
                // Her bets can then pass null, while bob's must name his session.
                var bobPlayer = await server.AddPlayerAsync("bob", 100000);
                bob = bobPlayer.UrId;
                Alice = (await server.AddPlayerAsync("alice", 100000)).UrId;
                // The first draw passes without bets, which gives the even draw the predecessor
                // that Rewrite starts from.
                server.AdvanceSeconds(60);

                EvenDraw = server.CurrentDraw.SlotId;
                await BetAsync(server, null, Alice, EvenDraw, Enumerable.Range(0, 10).Select(n => (n, 10)));
                server.AdvanceSeconds(60);

                WonDraw = server.CurrentDraw.SlotId;
                // Both players cover all ten numbers, so both win whatever is drawn. Alice's
                // stakes run from 10 to 19, so her winning stake depends on the result: 14 on
                // number 4, for example.
                await BetAsync(server, null, Alice, WonDraw, Enumerable.Range(0, 10).Select(n => (n, 10 + n)));
                await BetAsync(server, bobPlayer.Session, bob, WonDraw, Enumerable.Range(0, 10).Select(n => (n, 5)));
                server.AdvanceSeconds(60);

                VoidDraw = server.CurrentDraw.SlotId;
                await BetAsync(server, null, Alice, VoidDraw, [(3, 100), (7, 50)]);
                // The server stops 20 seconds on, with this draw still open, so the restart has
                // something to void.
                server.AdvanceSeconds(20);
            }

            await using (var restarted = await StartAsync(dataDir: Dir.Path))
            {
                // This is read before later draws are played. The new server's fake clock begins
                // at Start again, and it has no session until alice signs in.
                Kept = restarted.CurrentDraw.Commit;
                await restarted.SignInAsync("alice");
                await BetAsync(restarted, null, Alice, restarted.CurrentDraw.SlotId, Enumerable.Range(0, 10).Select(n => (n, 20)));
                restarted.AdvanceSeconds(60 * 2);
                LastDraw = restarted.CurrentDraw.SlotId;
                // The books must be sound before they are copied, so that a problem verify reports
                // comes from the change made to the copy.
                Books.AssertConsistent(restarted.Host.Database);
            }
        }

        /// <summary>
        /// A null session means the one signed in last on that server. A refused bet fails the
        /// fixture at once, rather than leaving books without the expected stakes.
        /// </summary>
        private static async Task BetAsync(TestServer server, string? session, string urId, long slot, IEnumerable<(int Number, int Points)> stakes)
        {
            var playData = PlayData(stakes.Select(stake => Line(urId, slot, Text(stake.Number), Text(stake.Points))).ToArray());
            Assert.Equal("success", (await server.PostAsAsync(session ?? server.Session, "playGameNows", ("playData", playData))).Code);
        }

        public Task DisposeAsync()
        {
            Dir.Dispose();
            return Task.CompletedTask;
        }
    }
}
