using System.Data.Common;

namespace Korvane.Server.Storage;

/// <summary>Parameterised commands in one line; values never become SQL text. Parameters are named "@x".</summary>
internal static class SqlExtensions
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public static int Execute(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, transaction, parameters);
        return command.ExecuteNonQuery();
    }

    public static long Scalar(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters) =>
        connection.ScalarOrNull(sql, transaction, parameters) ?? 0;

    /// <summary>The first column of the first row, or null when there is no row (or it holds null).</summary>
    public static long? ScalarOrNull(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, transaction, parameters);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Writes one ledger row, and returns its entry id; every change of a balance goes with one.</summary>
    public static long AddLedger(this DbConnection connection, DbTransaction transaction, long urId, long amount, string kind, long? refId, long atMs) =>
        connection.Scalar(
            "INSERT INTO ledger (ur_id, amount, kind, ref_id, at_ms) VALUES (@u, @a, @k, @r, @t) RETURNING entry_id",
            transaction,
            ("@u", urId), ("@a", amount), ("@k", kind), ("@r", refId), ("@t", atMs));
}
