/*
 * Runs server processes on a PostgreSQL and a Redis started for them, and reads their draws and
 * flush figures from outside. StartAsync goes in order of need: PostgreSQL, Redis, the database,
 * then the instances one after another. The draw queries go to the shared draws table, so they
 * hold for the whole cluster whichever instance ran the draw, while the flush histogram is
 * gathered from every instance's metrics page. DisposeAsync stops the servers before the Redis and
 * PostgreSQL they use.
 */
using System.Globalization;
using Korvane.Bench.SocketIoScale.Players;
using Korvane.Testing;
using Npgsql;

namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>
/// Our server as an operator scales it out: instances of the built server (<c>dotnet Korvane.Server.dll</c>), each
/// with a data dir of its own, all on one PostgreSQL cluster's database and one Redis. The books' draws table says
/// when each draw opened (ms): its announcements are due at that instant plus whole seconds. Each instance serves
/// its metrics on a loopback port of its own, where the driver reads the flush histogram.
/// </summary>
internal sealed class OurCluster : IServerCluster
{
    private readonly string _bin;
    private readonly string _pgData;
    private readonly RedisServer _redis;
    private readonly List<ServerProcess> _servers = [];
    private readonly List<ServerInstance> _instances = [];
    private readonly List<Uri> _metrics = [];
    /// <summary>
    /// The timeout makes a scrape of an instance that does not answer fail after 10 s instead of
    /// holding up the run.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Connection string of the shared database. StartAsync sets it before it returns the cluster,
    /// so callers of the draw queries find it filled in.
    /// </summary>
    private string _books = "";

    private OurCluster(string bin, string pgData, RedisServer redis)
    {
        _bin = bin;
        _pgData = pgData;
        _redis = redis;
    }

    public string Name => "ours";

    public IReadOnlyList<ServerInstance> Instances => _instances;

    public static async Task<OurCluster> StartAsync(string serverDll, int instances, int drawSeconds, string dir)
    {
        var bin = LocalServerTools.FindPostgresBinaries();
        var pgDir = Path.Combine(dir, "pg");
        Directory.CreateDirectory(pgDir);
        var port = LocalServerTools.FreePort();
        Console.Error.WriteLine("ours: starting PostgreSQL and Redis...");
        // The connection limit is for the whole PostgreSQL server: all the instances and the draw
        // queries of this class share the 400.
        LocalServerTools.StartPostgres(bin, pgDir, port, [], "-c max_connections=400");
        // Stays null until Redis has started, which tells the catch below whether there is a
        // cluster to dispose or just PostgreSQL to stop.
        OurCluster? cluster = null;
        try
        {
            cluster = new OurCluster(bin, Path.Combine(pgDir, "data"), await RedisServer.StartAsync());
            cluster._books = CreateDatabase(port);
            // Every instance gets the same database, Redis and secret; what sets them apart is the
            // data dir and the ports.
            var environment = new Dictionary<string, string>
            {
                ["Korvane__Database"] = cluster._books,
                ["Korvane__Redis"] = cluster._redis.Configuration,
                ["Korvane__RedisSecret"] = cluster._redis.Secret,
            };
            for (var i = 0; i < instances; i++)
            {
                var dataDir = Path.Combine(dir, $"server{i}");
                Directory.CreateDirectory(dataDir);
                Console.Error.WriteLine($"ours: starting instance {i + 1} of {instances}...");
                // The metrics port is picked here because its address is needed for the scrapes.
                // The web and socket ports are passed as 0, and the socket port actually bound is
                // read back from the started server.
                var metricsPort = LocalServerTools.FreePort();
                var server = await ServerProcess.StartAsync(
                    serverDll,
                    environment,
                    dataDir,
                    ["--data-dir", dataDir, "--bind", "127.0.0.1", "--web-port", "0", "--socket-port", "0", "--draw-seconds", drawSeconds.ToString(CultureInfo.InvariantCulture), "--metrics-port", metricsPort.ToString(CultureInfo.InvariantCulture)]);
                cluster._servers.Add(server);
                cluster._metrics.Add(new Uri($"http://127.0.0.1:{metricsPort}/metrics"));
                cluster._instances.Add(new ServerInstance(server.Pid, server.SocketAddress.Port, Path.Combine(dataDir, "cert.pem")));
            }

            return cluster;
        }
        catch
        {
            // Disposing the cluster stops PostgreSQL too, so the direct stop is for the case where
            // Redis failed to start and no cluster exists.
            if (cluster is not null)
            {
                await cluster.DisposeAsync();
            }
            else
            {
                LocalServerTools.RunPostgresTool(bin, "pg_ctl", "-D", Path.Combine(pgDir, "data"), "-m", "immediate", "stop");
            }

            throw;
        }
    }

    public async Task<long?> LatestDrawAsync()
    {
        await using var connection = new NpgsqlConnection(_books);
        await connection.OpenAsync();
        await using var query = new NpgsqlCommand("SELECT MAX(slot_id) FROM draws", connection);
        // MAX over an empty table still returns one row, holding NULL, which arrives as DBNull,
        // fails the type test and becomes null. The test also needs slot_id to be a bigint: a
        // boxed int would not match long and would read as no draw.
        return await query.ExecuteScalarAsync() is long slot ? slot : null;
    }

    public async Task<DrawTimes?> DrawAsync(long slot)
    {
        await using var connection = new NpgsqlConnection(_books);
        await connection.OpenAsync();
        await using var query = new NpgsqlCommand("SELECT opens_ms, ends_ms FROM draws WHERE slot_id = $1", connection) { Parameters = { new() { Value = slot } } };
        await using var row = await query.ExecuteReaderAsync();
        return await row.ReadAsync() ? new DrawTimes(row.GetInt64(0), row.GetInt64(1)) : null;
    }

    public long? SentMicros(int instance, long slot, AnnouncementKind kind, int seconds) => null;

    /// <summary>
    /// The pages are fetched at the same time, so the instances' counts belong to nearly the same
    /// instant. If one fetch fails the whole call fails, and no sum lacking an instance is
    /// returned.
    /// </summary>
    public async Task<FlushHistogram?> ScrapeFlushesAsync() =>
        FlushHistogram.Parse(await Task.WhenAll(_metrics.Select(m => _http.GetStringAsync(m))));

    public ValueTask DisposeAsync()
    {
        _http.Dispose();
        foreach (var server in _servers)
        {
            server.Dispose();
        }

        _redis.Dispose();
        // Closes the idle connections that the draw queries left in the pool before their server
        // goes away.
        NpgsqlConnection.ClearAllPools();
        // An immediate stop ends the sessions without a checkpoint, so the data dir would need
        // recovery if it were started again. The -w waits until the server is down.
        LocalServerTools.RunPostgresTool(_bin, "pg_ctl", "-D", _pgData, "-m", "immediate", "-w", "stop");
        return ValueTask.CompletedTask;
    }

    private static string CreateDatabase(int port)
    {
        // CREATE DATABASE needs a session on a database that already exists, here postgres.
        // Pooling is off so that this one session really closes and does not linger in a pool.
        var admin = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "korvane", Database = "postgres", Pooling = false }.ConnectionString;
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE korvane", connection);
            create.ExecuteNonQuery();
        }

        // Keeps the admin string's host, port and user, and turns pooling on because each draw
        // query opens a connection and ScaleRun repeats them while it waits.
        return new NpgsqlConnectionStringBuilder(admin) { Database = "korvane", Pooling = true }.ConnectionString;
    }
}
