using System.Globalization;
using Korvane.Testing;
using Npgsql;

namespace Korvane.Bench.Bets;

/// <summary>
/// A PostgreSQL cluster of the benchmark's own: initdb into a temp dir, listening on 127.0.0.1 on a free port, with
/// the server's default durability (fsync on, synchronous_commit on), run as the "postgres" user when root.
/// </summary>
internal sealed class PostgresServer : IDisposable
{
    private readonly string _bin;
    private readonly string _data;

    private PostgresServer(string bin, string data, int port)
    {
        _bin = bin;
        _data = data;
        Port = port;
    }

    public int Port { get; }

    public static PostgresServer Start(string dir, int maxConnections)
    {
        var bin = LocalServerTools.FindPostgresBinaries();
        var port = LocalServerTools.FreePort();
        LocalServerTools.StartPostgres(bin, dir, port, [], string.Create(CultureInfo.InvariantCulture, $"-c max_connections={maxConnections}"));
        return new PostgresServer(bin, Path.Combine(dir, "data"), port);
    }

    /// <summary>Makes a database and returns its connection string.</summary>
    public string CreateDatabase(string name)
    {
        var admin = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "korvane", Database = "postgres", Pooling = false }.ConnectionString;
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            // The name is the benchmark's own, never taken from outside.
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true, MaxPoolSize = 200 }.ConnectionString;
    }

    public void Dispose() => LocalServerTools.RunPostgresTool(_bin, "pg_ctl", "-D", _data, "-m", "fast", "-w", "stop");
}
