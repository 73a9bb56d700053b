using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Korvane.Testing;

/// <summary>
/// A Node script driven over its standard streams: commands go in as JSON lines, the JSON-object lines it
/// prints come back as reports, and what it writes to stderr is kept for failure messages.
/// </summary>
public sealed class NodeScriptProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Channel<JsonObject> _reports = Channel.CreateUnbounded<JsonObject>();
    private readonly StringBuilder _errors = new();

    private NodeScriptProcess(Process process) => _process = process;

    /// <summary>What the script printed, in order; completes when its stdout closes.</summary>
    public ChannelReader<JsonObject> Reports => _reports.Reader;

    /// <summary>Everything the script has written to stderr so far.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>Runs <c>node script arguments…</c>, in <paramref name="workingDirectory"/> when given.</summary>
    public static NodeScriptProcess Start(string script, IEnumerable<string> arguments, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = ConformancePeers.StartTool(start);
        var node = new NodeScriptProcess(process);
        process.OutputDataReceived += (_, e) => node.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            lock (node._errors)
            {
                node._errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return node;
    }

    /// <summary>The script's process id, for signals.</summary>
    public int Id => _process.Id;

    public Task SendAsync(object command) => SendLineAsync(JsonSerializer.Serialize(command));

    /// <summary>Sends one line as it is, for a script that takes plain-text commands.</summary>
    public async Task SendLineAsync(string line)
    {
        await _process.StandardInput.WriteLineAsync(line);
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>Ends the script at once, as a crash would, and waits until it is gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
    }

    /// <summary>Asks the script to exit and kills it if it has not within five seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            try
            {
                await SendAsync(new { op = "exit" });
                using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _process.WaitForExitAsync(exit.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            _reports.Writer.TryComplete();
        }
        else if (line.StartsWith('{') && JsonNode.Parse(line) is JsonObject report)
        {
            _reports.Writer.TryWrite(report);
        }
    }
}
