using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Korvane.Bench.Bets;
using Korvane.Testing;
using Microsoft.Data.Sqlite;
using Npgsql;

// Usage: Bets --server PATH/Korvane.Server.dll [--clients 32] [--users 256] [--seconds 10] [--warmup 3] [sqlite] [postgres]
var options = Options.Read(args);
var rows = new List<string>();
foreach (var engine in options.Engines)
{
    var dir = Path.Combine(Path.GetTempPath(), "korvane-bench-bets-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    try
    {
        rows.Add(engine switch
        {
            "sqlite" => await SqliteRunAsync(options, dir),
            "postgres" => await PostgresRunAsync(options, dir),
            _ => throw new ArgumentException($"unknown engine {engine}"),
        });
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }
}

Console.WriteLine();
Console.WriteLine("| engine | clients | raw commits/s (before, after) | bets/s | bets / raw | p50 ms | p99 ms | refused | server cpu us/bet | machine busy | WAL a bet: records, bytes, full pages | slips in the books / successes | place_bet straight/s, / raw |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (var row in rows)
{
    Console.WriteLine(row);
}

static async Task<string> SqliteRunAsync(Options options, string dir)
{
    var length = TimeSpan.FromSeconds(options.Seconds);
    Console.Error.WriteLine("sqlite: raw commits...");
    var before = RawCommits.Sqlite(Path.Combine(dir, "raw.db"), length);
    var dataDir = Path.Combine(dir, "server");
    var books = Path.Combine(dataDir, "korvane.db");
    var result = await BetRunAsync(options, dataDir, new Dictionary<string, string>(), () => SqliteNumber(books, "SELECT MAX(slot_id) FROM draws WHERE state = 'open'"), () => SqliteNumber(books, "SELECT COUNT(*) FROM slips"), () => null);
    Console.Error.WriteLine("sqlite: raw commits again...");
    var after = RawCommits.Sqlite(Path.Combine(dir, "raw.db"), length);
    return result.Row("SQLite (WAL, synchronous=FULL)", options.Clients, before, after, null);
}

static async Task<string> PostgresRunAsync(Options options, string dir)
{
    var length = TimeSpan.FromSeconds(options.Seconds);
    var clusterDir = Path.Combine(dir, "pg");
    Directory.CreateDirectory(clusterDir);
    Console.Error.WriteLine("postgres: starting a cluster...");
    using var cluster = PostgresServer.Start(clusterDir, (options.Clients * 2) + 50);
    var raw = cluster.CreateDatabase("raw");
    var booksConnection = cluster.CreateDatabase("korvane");
    Console.Error.WriteLine("postgres: raw commits...");
    var before = await RawCommits.PostgresAsync(raw, options.Clients, length);
    var environment = new Dictionary<string, string> { ["Korvane__Database"] = booksConnection + options.BooksOptions };
    var result = await BetRunAsync(
        options,
        Path.Combine(dir, "server"),
        environment,
        () => PostgresNumber(booksConnection, "SELECT MAX(slot_id) FROM draws WHERE state = 'open'"),
        () => PostgresNumber(booksConnection, "SELECT COUNT(*) FROM slips"),
        () => WalWritten.Of(booksConnection));
    Console.Error.WriteLine("postgres: place_bet straight on the books...");
    var straight = await StraightBets.RateAsync(booksConnection, options.Clients, PostgresNumber(booksConnection, "SELECT MAX(slot_id) FROM draws WHERE state = 'open'")!.Value, length);
    Console.Error.WriteLine("postgres: raw commits again...");
    var after = await RawCommits.PostgresAsync(raw, options.Clients, length);
    NpgsqlConnection.ClearAllPools();
    return result.Row("PostgreSQL (fsync, synchronous_commit on)", options.Clients, before, after, straight);
}

static async Task<BetResult> BetRunAsync(
    Options options, string dataDir, Dictionary<string, string> environment, Func<long?> openSlot, Func<long?> slips, Func<WalWritten?> wal)
{
    Directory.CreateDirectory(dataDir);
    environment["Korvane__Demo__Enabled"] = "false";
    Console.Error.WriteLine($"adding {options.Users} users...");
    var users = new string[options.Users];
    using (var gate = new SemaphoreSlim(16))
    {
        await Task.WhenAll(Enumerable.Range(0, options.Users).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                users[i] = await AddUserAsync(options.ServerDll, environment, dataDir, $"bench{i}", 2_000_000_000);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    Console.Error.WriteLine("starting the server...");
    using var server = await ServerProcess.StartAsync(
        options.ServerDll,
        environment,
        null,
        ["--data-dir", dataDir, "--web-port", Text(LocalServerTools.FreePort()), "--socket-port", Text(LocalServerTools.FreePort()), "--draw-seconds", "3600"]);
    long? slot;
    var waited = Stopwatch.StartNew();
    while ((slot = openSlot()) is null)
    {
        if (waited.Elapsed > TimeSpan.FromSeconds(30))
        {
            throw new InvalidOperationException("The server opened no draw.");
        }

        await Task.Delay(100);
    }

    using var http = PinnedHttp.Create(ServerProcess.Certificate(dataDir), server.WebServiceAddress, options.Clients);
    Console.Error.WriteLine($"signing in {options.Users} users...");
    var sessions = await SignInAllAsync(http, options.Users);
    Console.Error.WriteLine($"betting on draw {slot}: {options.Warmup} s warm-up, {options.Seconds} s measured...");
    var warm = await LoadAsync(http, options.Clients, users, sessions, slot.Value, "w", TimeSpan.FromSeconds(options.Warmup));
    var (serverBefore, machineBefore, walBefore) = (Cpu.OfProcess(server.Pid), Cpu.OfMachine(), wal());
    var measured = await LoadAsync(http, options.Clients, users, sessions, slot.Value, "m", TimeSpan.FromSeconds(options.Seconds));
    var (serverCpu, machineCpu, walAfter) = (Cpu.OfProcess(server.Pid) - serverBefore, Cpu.OfMachine() - machineBefore, wal());
    return new BetResult(
        measured, warm.Successes + measured.Successes, slips() ?? 0, serverCpu, machineCpu / (measured.Seconds * Environment.ProcessorCount), walAfter - walBefore);
}

// Each user signs in once, as a player does, and bets in that session. The sign-in throttle answers an address's
// attempts past a few at once as wrong passwords, so a few at a time.
static async Task<string[]> SignInAllAsync(HttpClient http, int users)
{
    var sessions = new string[users];
    using var gate = new SemaphoreSlim(4);
    await Task.WhenAll(Enumerable.Range(0, users).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            using var content = new FormUrlEncodedContent([new("userid", $"bench{i}"), new("password", "bench-pw"), new("device_id", $"bench-device-{i}")]);
            using var response = await http.PostAsync("authenticateUser/", content);
            var cookie = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.First().Split(';')[0] : null;
            sessions[i] = cookie ?? throw new InvalidOperationException($"bench{i} did not sign in: {await response.Content.ReadAsStringAsync()}");
        }
        finally
        {
            gate.Release();
        }
    }));
    return sessions;
}

// Each phase names its slips apart from the other's, so every request is a new slip and every success books one.
static async Task<LoadResult> LoadAsync(HttpClient http, int clients, string[] users, string[] sessions, long slot, string phase, TimeSpan length)
{
    var clock = Stopwatch.StartNew();
    var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(() => ClientAsync(http, users, sessions, clients, slot, phase, client, clock, length))));
    var seconds = clock.Elapsed.TotalSeconds;
    var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
    return new LoadResult(results.Sum(r => r.Successes), results.Sum(r => r.Refused), seconds, latencies);
}

// Client c bets as users c, c + clients, c + 2 clients, ... in turn, so no two clients share a user at once and each
// user's bets in the draw stay few. Each request is a slip of its own, named by its submission id as a client names
// each press of Bet.
static async Task<(long Successes, long Refused, List<double> Latencies)> ClientAsync(
    HttpClient http, string[] users, string[] sessions, int clients, long slot, string phase, int client, Stopwatch clock, TimeSpan length)
{
    long successes = 0, refused = 0;
    var latencies = new List<double>();
    for (var i = 0; clock.Elapsed < length; i++)
    {
        var user = (int)((client + ((long)i * clients)) % users.Length);
        var slipId = $"{phase}-c{client}-{i}";
        var line = new Dictionary<string, string>
        {
            ["ur_id"] = users[user],
            ["gm_id"] = "9",
            ["slote_id"] = Text(slot),
            ["pred_game"] = Text(i % 10),
            ["point"] = "1",
            ["barcode"] = slipId,
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, "playGameNows")
        {
            Content = new FormUrlEncodedContent([new("playData", JsonSerializer.Serialize(new[] { line })), new("slip_id", slipId)]),
        };
        request.Headers.Add("Cookie", sessions[user]);
        var started = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        if (response.StatusCode == HttpStatusCode.OK && body.Contains("\"success\"", StringComparison.Ordinal))
        {
            successes++;
        }
        else
        {
            refused++;
        }
    }

    return (successes, refused, latencies);
}

static long? SqliteNumber(string path, string sql)
{
    if (!File.Exists(path))
    {
        return null;
    }

    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
    connection.Open();
    using var command = connection.CreateCommand();
    command.CommandText = sql;
    try
    {
        return command.ExecuteScalar() is long value ? value : null;
    }
    catch (SqliteException)
    {
        // The tables are not there yet.
        return null;
    }
}

static long? PostgresNumber(string connectionString, string sql)
{
    using var connection = new NpgsqlConnection(connectionString);
    connection.Open();
    using var command = new NpgsqlCommand(sql, connection);
    try
    {
        return command.ExecuteScalar() is long value ? value : null;
    }
    catch (PostgresException)
    {
        // The tables are not there yet.
        return null;
    }
}

// Adds a user with that many points through the server's own "user add"; returns its ur_id.
static async Task<string> AddUserAsync(string serverDll, IReadOnlyDictionary<string, string> environment, string dataDir, string name, long points)
{
    var (exit, output) = await ServerProcess.RunAsync(
        serverDll, null, environment, null, ["user", "add", "--userid", name, "--points", Text(points), "--password", "bench-pw", "--data-dir", dataDir]);
    var urId = System.Text.RegularExpressions.Regex.Match(output, @"\(ur_id (\d+)\)");
    return exit == 0 && urId.Success ? urId.Groups[1].Value : throw new InvalidOperationException($"user add {name} failed ({exit}): {output}");
}

static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

internal sealed record LoadResult(long Successes, long Refused, double Seconds, double[] Latencies)
{
    public double Percentile(double fraction) => Latencies.Length == 0 ? 0 : Latencies[Math.Min(Latencies.Length - 1, (int)(fraction * Latencies.Length))];
}

internal sealed record BetResult(LoadResult Measured, long AllSuccesses, long Slips, double ServerCpuSeconds, double MachineBusy, WalWritten? Wal)
{
    public string Row(string engine, int clients, double rawBefore, double rawAfter, double? straight)
    {
        var rate = Measured.Successes / Measured.Seconds;
        var raw = (rawBefore + rawAfter) / 2;
        var straightText = straight is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s:F0}, {s / raw:F2}") : "-";
        return string.Create(
            CultureInfo.InvariantCulture,
            $"| {engine} | {clients} | {raw:F0} ({rawBefore:F0}, {rawAfter:F0}) | {rate:F0} | {rate / raw:F2} | {Measured.Percentile(0.5):F1} | {Measured.Percentile(0.99):F1} | {Measured.Refused} | {ServerCpuSeconds * 1e6 / Measured.Successes:F0} | {MachineBusy:P0} | {Wal?.PerBet(Measured.Successes) ?? "-"} | {Slips} / {AllSuccesses} | {straightText} |");
    }
}

internal sealed record Options(string ServerDll, int Clients, int Users, int Seconds, int Warmup, string BooksOptions, IReadOnlyList<string> Engines)
{
    public static Options Read(string[] args)
    {
        string? server = null;
        int clients = 32, users = 256, seconds = 10, warmup = 3;
        var booksOptions = "";
        var engines = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--server": server = args[++i]; break;
                case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--users": users = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--books-options": booksOptions = args[++i] is { Length: > 0 } extra ? ";" + extra : ""; break;
                default: engines.Add(args[i]); break;
            }
        }

        if (server is null || !File.Exists(server))
        {
            throw new ArgumentException("--server PATH/Korvane.Server.dll is needed");
        }

        if (users < clients || users % clients != 0)
        {
            throw new ArgumentException("--users must be a multiple of --clients");
        }

        return new Options(server, clients, users, seconds, warmup, booksOptions, engines.Count == 0 ? ["sqlite", "postgres"] : engines);
    }
}
