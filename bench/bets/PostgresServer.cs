using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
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
    private readonly bool _asRoot;

    private PostgresServer(string bin, string data, bool asRoot, int port)
    {
        _bin = bin;
        _data = data;
        _asRoot = asRoot;
        Port = port;
    }

    public int Port { get; }

    public static PostgresServer Start(string dir, int maxConnections)
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(version => Path.Combine(version, "bin")).FirstOrDefault(path => File.Exists(Path.Combine(path, "initdb")))
            : null;
        if (bin is null)
        {
            throw new InvalidOperationException("PostgreSQL server binaries not found under /usr/lib/postgresql/*/bin: install the Debian package postgresql.");
        }

        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            Tools.Run("chown", "postgres:postgres", dir);
        }

        var data = Path.Combine(dir, "data");
        var port = FreePort();
        var server = new PostgresServer(bin, data, asRoot, port);
        server.Tool("initdb", "-D", data, "-U", "korvane", "--auth=trust", "-E", "UTF8");
        var settings = string.Create(
            CultureInfo.InvariantCulture,
            $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c max_connections={maxConnections}");
        server.Tool("pg_ctl", "-D", data, "-l", Path.Combine(dir, "server.log"), "-w", "-o", settings, "start");
        return server;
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

    public void Dispose() => Tool("pg_ctl", "-D", _data, "-m", "fast", "-w", "stop");

    private void Tool(string tool, params string[] arguments)
    {
        var path = Path.Combine(_bin, tool);
        if (_asRoot)
        {
            Tools.Run("runuser", ["-u", "postgres", "--", path, .. arguments]);
        }
        else
        {
            Tools.Run(path, arguments);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

internal static class Tools
{
    /// <summary>Runs a program to its end and returns what it printed; throws when it fails.</summary>
    public static string Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {error}{output.Result}");
        }

        return output.Result;
    }
}
