using Microsoft.Data.Sqlite;

namespace Korvane.Server.Storage;

/// <summary>Parameterised commands in one line; values never become SQL text.</summary>
internal static class SqlExtensions
{
    public static SqliteCommand Command(this SqliteConnection connection, string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public static int Execute(this SqliteConnection connection, string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, transaction, parameters);
        return command.ExecuteNonQuery();
    }

    public static long Scalar(this SqliteConnection connection, string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, transaction, parameters);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Writes one ledger row, and returns its entry id; every change of a balance goes with one.</summary>
    public static long AddLedger(this SqliteConnection connection, SqliteTransaction transaction, long urId, long amount, string kind, long? refId, long atMs) =>
        connection.Scalar(
            "INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES ($u, $a, $k, $r, $t) RETURNING entry_id",
            transaction,
            ("$u", urId), ("$a", amount), ("$k", kind), ("$r", refId), ("$t", atMs));
}
