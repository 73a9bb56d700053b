using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Korvane.Testing;

/// <summary>
/// One real PostgreSQL server for the whole test run: initdb into a temp dir, listening on 127.0.0.1 on a free port
/// of its own, run as the "postgres" user when the tests run as root (the server refuses root), stopped when the
/// test process ends. Each test takes a fresh database of it.
/// </summary>
public sealed class PostgresCluster
{
    private const string Prefix = "korvane-test-cluster-";
    private static readonly Lazy<PostgresCluster> SharedCluster = new(Start);
    private readonly string _adminConnectionString;

    private PostgresCluster(int port) =>
        _adminConnectionString = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "korvane", Database = "postgres", Pooling = false }.ConnectionString;

    public static PostgresCluster Shared => SharedCluster.Value;

    /// <summary>Makes an empty database and returns its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "k_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(_adminConnectionString))
        {
            connection.Open();
            // The name is made here, never taken from outside.
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }

        return new NpgsqlConnectionStringBuilder(_adminConnectionString) { Database = name, Pooling = true }.ConnectionString;
    }

    private static PostgresCluster Start()
    {
        var bin = LocalServerTools.FindPostgresBinaries();
        RemoveStopped();
        var dir = Path.Combine(Path.GetTempPath(), Prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var port = LocalServerTools.FreePort();
        LocalServerTools.StartPostgres(bin, dir, port, ["--no-sync"], "-c fsync=off -c max_connections=400");
        WatchTestProcess(LocalServerTools.AsRoot, Path.Combine(bin, "pg_ctl"), Path.Combine(dir, "data"), dir);
        return new PostgresCluster(port);
    }

    /// <summary>
    /// A watcher outside the test process stops the server and removes its folder once the test process is gone,
    /// however it ended (the test runner may kill it).
    /// </summary>
    private static void WatchTestProcess(bool asRoot, string pgCtl, string data, string dir)
    {
        var script = string.Create(
            CultureInfo.InvariantCulture,
            $"exec </dev/null >/dev/null 2>&1; while [ -d /proc/{Environment.ProcessId} ]; do sleep 1; done; \"$0\" -D \"$1\" -m immediate stop; rm -rf \"$2\"");
        var start = new ProcessStartInfo(asRoot ? "runuser" : "setsid") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] arguments = asRoot ? ["-u", "postgres", "--", "setsid", "sh", "-c", script, pgCtl, data, dir] : ["sh", "-c", script, pgCtl, data, dir];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process.Start(start)!.Dispose();
    }

    /// <summary>Removes the folders of clusters no longer running (ours, and those a killed test run left).</summary>
    private static void RemoveStopped()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            var data = Path.Combine(dir, "data");
            if (!File.Exists(Path.Combine(data, "PG_VERSION")) || File.Exists(Path.Combine(data, "postmaster.pid")))
            {
                continue;
            }

            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // Still being let go; the next run removes it.
            }
        }
    }
}
