using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Korvane.Bench.Bets;

/// <summary>The engine's own rate of one-row durable transactions, with nothing of ours in between.</summary>
internal static class RawCommits
{
    /// <summary>
    /// One writer (SQLite takes no other) on its own file in WAL mode with synchronous=FULL, as the server opens its
    /// own: BEGIN IMMEDIATE, one INSERT, COMMIT, again and again.
    /// </summary>
    public static double Sqlite(string path, TimeSpan length)
    {
        var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; CREATE TABLE IF NOT EXISTS raw (id INTEGER PRIMARY KEY, v INTEGER NOT NULL);");
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO raw (v) VALUES ($v)";
        var value = insert.Parameters.Add("$v", SqliteType.Integer);
        var clock = Stopwatch.StartNew();
        long commits = 0;
        while (clock.Elapsed < length)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            insert.Transaction = transaction;
            value.Value = commits;
            insert.ExecuteNonQuery();
            transaction.Commit();
            commits++;
        }

        return commits / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// <paramref name="writers"/> connections side by side, as many as the benchmark's clients, each running BEGIN,
    /// one INSERT, COMMIT under the server's default fsync and synchronous_commit (so commits share flushes).
    /// </summary>
    public static async Task<double> PostgresAsync(string connectionString, int writers, TimeSpan length)
    {
        await using (var setup = new NpgsqlConnection(connectionString))
        {
            await setup.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS raw (id BIGSERIAL PRIMARY KEY, v BIGINT NOT NULL)", setup);
            await create.ExecuteNonQueryAsync();
        }

        var clock = Stopwatch.StartNew();
        var counts = await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(() => WriterAsync(connectionString, clock, length))));
        return counts.Sum() / clock.Elapsed.TotalSeconds;
    }

    private static async Task<long> WriterAsync(string connectionString, Stopwatch clock, TimeSpan length)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        long commits = 0;
        while (clock.Elapsed < length)
        {
            await using var transaction = await connection.BeginTransactionAsync();
            await using var insert = new NpgsqlCommand("INSERT INTO raw (v) VALUES (@v)", connection, transaction);
            insert.Parameters.AddWithValue("v", commits);
            await insert.ExecuteNonQueryAsync();
            await transaction.CommitAsync();
            commits++;
        }

        return commits;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
