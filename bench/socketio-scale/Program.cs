using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Korvane.Bench.SocketIoScale.Generator;
using Korvane.Bench.SocketIoScale.Run;

// Usage: SocketIoScale --server PATH/Korvane.Server.dll --bench-dir DIR [--players 100000] [--instances 6]
//   [--draw-seconds 11] [--draws 3] [--concurrency 32] [--generators-per-instance 1] [--minutes 10] [--json FILE] [ours] [node]
// (and, as its own child processes, SocketIoScale clients ...: one load generator).
if (args.FirstOrDefault() == "clients")
{
    return await GeneratorCommand.RunAsync(args[1..]);
}

string? Arg(string name) => Array.IndexOf(args, name) is var i and >= 0 ? args[i + 1] : null;
int Number(string name, int fallback) => Arg(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
var settings = new RunSettings(Number("--players", 100_000), Number("--draw-seconds", 11), Number("--draws", 3), Number("--concurrency", 32), Number("--generators-per-instance", 1));
var instances = Number("--instances", 6);
string[] targets = [.. new[] { "ours", "node" }.Where(args.Contains)];
if (targets.Length == 0)
{
    targets = ["ours", "node"];
}

// A run is bounded, and Ctrl-C or SIGTERM stop it the same way: every child process is ended on the way out.
using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(Number("--minutes", 10)));
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});

// A server's and a generator's end of a TLS connection take some 55 to 85 and 45 KiB here: a run that would not fit in the
// memory free now is refused, rather than left to push a shared machine into its out-of-memory killer.
const long KibPerPlayer = 140;
var availableKib = long.Parse(File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemAvailable:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
if (availableKib < settings.Players * KibPerPlayer)
{
    Console.Error.WriteLine($"{settings.Players} players need about {settings.Players * KibPerPlayer / (1024 * 1024.0):F1} GiB free; {availableKib / (1024 * 1024.0):F1} GiB is available");
    return 3;
}

var dir = Path.Combine(Path.GetTempPath(), "korvane-bench-scale-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
var figures = new List<RunFigures>();
try
{
    foreach (var target in targets)
    {
        await using IServerCluster cluster = target == "ours"
            ? await OurCluster.StartAsync(Arg("--server")!, instances, settings.DrawSeconds, Path.Combine(dir, target))
            : await NodeCluster.StartAsync(Arg("--bench-dir")!, instances, settings.DrawSeconds);
        var run = await ScaleRun.MeasureAsync(cluster, settings, dir, stop.Token);
        figures.Add(run);
        Console.WriteLine(JsonSerializer.Serialize(run, FiguresJson.Default.RunFigures));
    }
}
catch (OperationCanceledException)
{
    Console.Error.WriteLine("stopped: the run's time was up or it was interrupted; every process it started is ended");
    return 2;
}
finally
{
    if (Arg("--json") is { } json && figures.Count > 0)
    {
        await File.WriteAllTextAsync(json, JsonSerializer.Serialize(figures, FiguresJson.Default.ListRunFigures));
    }

    Directory.Delete(dir, recursive: true);
}

return 0;
