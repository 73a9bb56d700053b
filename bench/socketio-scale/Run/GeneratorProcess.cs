using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>A load generator child process (this program's <c>clients</c> command), with its JSON lines as reports.</summary>
internal sealed class GeneratorProcess : IDisposable
{
    private readonly Process _process;
    private readonly Channel<JsonObject> _reports = Channel.CreateUnbounded<JsonObject>();

    private GeneratorProcess(Process process) => _process = process;

    public int Pid => _process.Id;

    public static GeneratorProcess Start(ServerInstance server, int count, string source, int concurrency, int receiptsPerClient)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["MALLOC_ARENA_MAX"] = "2";
        foreach (var argument in new[]
        {
            typeof(GeneratorProcess).Assembly.Location, "clients", "--port", server.Port.ToString(CultureInfo.InvariantCulture), "--cert", server.CertificatePath,
            "--count", count.ToString(CultureInfo.InvariantCulture), "--source", source, "--concurrency", concurrency.ToString(CultureInfo.InvariantCulture),
            "--receipts-per-client", receiptsPerClient.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(argument);
        }

        var generator = new GeneratorProcess(Process.Start(start)!);
        generator._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                generator._reports.Writer.TryComplete();
            }
            else if (e.Data.StartsWith('{'))
            {
                generator._reports.Writer.TryWrite(JsonNode.Parse(e.Data)!.AsObject());
            }
        };
        generator._process.BeginOutputReadLine();
        return generator;
    }

    /// <summary>The next report of this type (earlier ones of other types skipped), or throws at the deadline or the process's end.</summary>
    public async Task<JsonObject> WaitForAsync(string type, CancellationToken cancellation, Action<JsonObject>? progress = null)
    {
        await foreach (var report in _reports.Reader.ReadAllAsync(cancellation))
        {
            if ((string?)report["type"] == type)
            {
                return report;
            }

            progress?.Invoke(report);
        }

        throw new InvalidOperationException($"generator {Pid} ended before its '{type}' report");
    }

    public Task SendAsync(string line) => _process.StandardInput.WriteLineAsync(line);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }
}
