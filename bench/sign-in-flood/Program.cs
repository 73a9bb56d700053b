using System.Diagnostics;
using System.Globalization;
using System.Net;
using Korvane.Testing;

// Usage: SignInFlood --server PATH/Korvane.Server.dll [--addresses 250] [--clients 2] [--owner 15] [--warmup 5]
var settings = args.Chunk(2).ToDictionary(pair => pair[0], pair => pair[1]);
string Setting(string name, string fallback) => settings.GetValueOrDefault("--" + name, fallback);
var serverDll = Setting("server", "");
var addresses = int.Parse(Setting("addresses", "250"), CultureInfo.InvariantCulture);
var clients = int.Parse(Setting("clients", "2"), CultureInfo.InvariantCulture);
var ownerSignIns = int.Parse(Setting("owner", "15"), CultureInfo.InvariantCulture);
var warmup = TimeSpan.FromSeconds(int.Parse(Setting("warmup", "5"), CultureInfo.InvariantCulture));
string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

var dataDir = Path.Combine(Path.GetTempPath(), "korvane-bench-sign-in-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dataDir);
try
{
    Console.Error.WriteLine("starting the server...");
    using var server = await ServerProcess.StartAsync(
        serverDll,
        new Dictionary<string, string>(),
        null,
        ["--data-dir", dataDir, "--web-port", Text(LocalServerTools.FreePort()), "--socket-port", Text(LocalServerTools.FreePort())]);
    var certificate = ServerProcess.Certificate(dataDir);

    // The owner signs in from 127.0.0.1, which never fails; the flood comes from 127.0.1.1, 127.0.1.2, ...
    using var owner = FromAddress(IPAddress.Loopback);
    Console.Error.WriteLine("owner's sign-ins on a quiet server...");
    var quiet = await OwnerAsync(owner, ownerSignIns);

    using var stop = new CancellationTokenSource();
    var floodClients = Enumerable.Range(0, addresses).Select(i => FromAddress(new IPAddress([127, 0, (byte)(1 + (i / 250)), (byte)(1 + (i % 250))]))).ToList();
    var replies = new long[1];
    var flood = floodClients.SelectMany(http => Enumerable.Range(0, clients).Select(_ => Task.Run(() => GuessAsync(http, replies, stop.Token)))).ToList();
    Console.Error.WriteLine($"flood from {addresses} addresses x {clients} clients: {warmup.TotalSeconds} s warm-up, then the owner's sign-ins...");
    await Task.Delay(warmup);
    var floodStart = (Replies: Interlocked.Read(ref replies[0]), Clock: Stopwatch.StartNew());
    var flooded = await OwnerAsync(owner, ownerSignIns);
    var floodRate = (Interlocked.Read(ref replies[0]) - floodStart.Replies) / floodStart.Clock.Elapsed.TotalSeconds;
    await stop.CancelAsync();
    await Task.WhenAll(flood);
    floodClients.ForEach(http => http.Dispose());

    Console.WriteLine();
    Console.WriteLine("| phase | owner sign-ins | p50 ms | max ms | not success | flood replies/s |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|");
    Console.WriteLine(quiet.Row("quiet", "-"));
    Console.WriteLine(flooded.Row($"flood from {addresses} addresses", floodRate.ToString("F0", CultureInfo.InvariantCulture)));

    HttpClient FromAddress(IPAddress local) => PinnedHttp.Create(certificate, server.WebServiceAddress, clients, local);
}
finally
{
    Directory.Delete(dataDir, recursive: true);
}

// One sign-in a second, each timed from the post to the reply's end.
static async Task<OwnerResult> OwnerAsync(HttpClient http, int count)
{
    var times = new List<double>();
    var failed = 0;
    for (var i = 0; i < count; i++)
    {
        var started = Stopwatch.GetTimestamp();
        var code = await SignInAsync(http, "demo1234", "owner-device", CancellationToken.None);
        times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        failed += code.Contains("\"success\"", StringComparison.Ordinal) ? 0 : 1;
        await Task.Delay(TimeSpan.FromSeconds(1));
    }

    return new OwnerResult([.. times.Order()], failed);
}

// A client guessing the demo account's password, one guess after another, until stopped.
static async Task GuessAsync(HttpClient http, long[] replies, CancellationToken stop)
{
    for (var i = 0; !stop.IsCancellationRequested; i++)
    {
        try
        {
            await SignInAsync(http, "guess-" + Guid.NewGuid().ToString("N"), "flood-device", stop);
            Interlocked.Increment(ref replies[0]);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
    }
}

static async Task<string> SignInAsync(HttpClient http, string password, string device, CancellationToken cancellationToken)
{
    using var content = new FormUrlEncodedContent([new("userid", "demo"), new("password", password), new("device_id", device)]);
    using var response = await http.PostAsync("authenticateUser/", content, cancellationToken);
    return await response.Content.ReadAsStringAsync(cancellationToken);
}

internal sealed record OwnerResult(double[] Sorted, int Failed)
{
    public string Row(string phase, string floodRate) => string.Create(
        CultureInfo.InvariantCulture,
        $"| {phase} | {Sorted.Length} | {Sorted[Sorted.Length / 2]:F0} | {Sorted[^1]:F0} | {Failed} | {floodRate} |");
}
