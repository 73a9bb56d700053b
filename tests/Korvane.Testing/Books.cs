using System.Data.Common;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Korvane.Testing;

/// <summary>
/// Reads the books directly (on either engine) and checks the money rules: every balance equals the sum of its ledger,
/// no balance is below 0, bets, claims and refunds in the ledger match the rows they stand for (a refund cut
/// short by the balance limit together with its note), no user staked more than the limit on one number in
/// one draw, and the stakes table holds the sums of the bet lines. The server tests add the same checks on the server's own <c>Database</c> (DatabaseBooks).
/// </summary>
public static class Books
{
    public static void AssertConsistent(string databasePath)
    {
        using var connection = OpenFile(databasePath);
        AssertConsistent(connection);
    }

    public static void AssertConsistent(DbConnection connection)
    {
        if (connection is SqliteConnection)
        {
            Assert.Equal("ok", Text(connection, "PRAGMA integrity_check"));
        }

        Assert.Equal(0, Number(connection, """
            SELECT COUNT(*) FROM users u
            WHERE u.point <> (SELECT COALESCE(SUM(amount), 0) FROM ledger l WHERE l.ur_id = u.ur_id)
            """));
        Assert.Equal(0, Number(connection, "SELECT COUNT(*) FROM users WHERE point < 0"));
        Assert.Equal(
            Number(connection, "SELECT COALESCE(SUM(point), 0) FROM bets"),
            -Number(connection, "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE kind = 'bet'"));
        // Every slip has lines, and they add up to its total (one pass over the lines, however many slips).
        Assert.Equal(0, Number(connection, """
            SELECT COUNT(*) FROM slips s LEFT JOIN (SELECT slip_id, SUM(point) AS total FROM bets GROUP BY slip_id) b ON b.slip_id = s.slip_id
            WHERE b.total IS NULL OR s.total <> b.total
            """));
        Assert.Equal(
            Number(connection, "SELECT COALESCE(SUM(amount), 0) FROM claims"),
            Number(connection, "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE kind = 'claim'"));
        Assert.Equal(
            Number(connection, "SELECT COALESCE(SUM(amount), 0) FROM claims"),
            Number(connection, "SELECT COALESCE(SUM(amount), 0) FROM wins WHERE claim_id IS NOT NULL"));
        Assert.Equal(
            Number(connection, "SELECT COALESCE(SUM(b.point), 0) FROM bets b JOIN draws d ON d.slot_id = b.slot_id WHERE d.state = 'void'"),
            Number(connection, "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE kind = 'refund'")
                + Number(connection, "SELECT COALESCE(SUM(n.unbooked), 0) FROM ledger_notes n JOIN ledger l ON l.entry_id = n.entry_id WHERE l.kind = 'refund'"));
        Assert.Equal(0, Number(connection, "SELECT COUNT(*) FROM (SELECT SUM(point) s FROM bets GROUP BY slot_id, ur_id, pred_game) AS t WHERE s > 5000"));

        // The running totals the limit reads are the sums of the bet lines, both ways.
        const string Lines = "SELECT slot_id, ur_id, pred_game, CAST(SUM(point) AS BIGINT) FROM bets GROUP BY slot_id, ur_id, pred_game";
        const string Totals = "SELECT slot_id, ur_id, pred_game, point FROM stakes";
        Assert.Equal(0, Number(connection, $"SELECT COUNT(*) FROM ({Lines} EXCEPT {Totals}) AS t"));
        Assert.Equal(0, Number(connection, $"SELECT COUNT(*) FROM ({Totals} EXCEPT {Lines}) AS t"));
    }

    public static long Number(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static long Number(string databasePath, string sql)
    {
        using var connection = OpenFile(databasePath);
        return Number(connection, sql);
    }

    private static SqliteConnection OpenFile(string databasePath)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static string Text(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    public static string Text(string databasePath, string sql)
    {
        using var connection = OpenFile(databasePath);
        return Text(connection, sql);
    }
}
