using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Korvane.Server.Tests.SocketIo;

/// <summary>
/// The official Node socket.io-client, driven through tests/conformance/official-client-socketio.mjs:
/// commands go in as JSON lines, what the client saw comes back as JSON lines.
/// </summary>
internal sealed class OfficialClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly Channel<JsonObject> _records = Channel.CreateUnbounded<JsonObject>();
    private readonly List<JsonObject> _seen = [];
    private readonly List<JsonObject> _unclaimed = [];
    private readonly System.Text.StringBuilder _errors = new();

    private OfficialClient(Process process)
    {
        _process = process;
    }

    /// <summary>Everything the client has reported so far that a wait has read.</summary>
    public IReadOnlyList<JsonObject> Seen => _seen;

    public static async Task<OfficialClient> StartAsync(Uri url)
    {
        var directory = ConformancePeers.Directory();
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = directory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(directory, "official-client-socketio.mjs"));
        start.ArgumentList.Add(url.ToString().TrimEnd('/'));
        var process = ConformancePeers.StartTool(start);
        var client = new OfficialClient(process);
        process.OutputDataReceived += (_, e) => client.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            lock (client._errors)
            {
                client._errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await client.WaitForAsync(r => Is(r, "ready"));
        return client;
    }

    public async Task SendAsync(object command)
    {
        await _process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(command));
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>Waits for the earliest record that matches and no earlier wait has claimed.</summary>
    public async Task<JsonObject> WaitForAsync(Func<JsonObject, bool> match)
    {
        var earlier = _unclaimed.FindIndex(r => match(r));
        if (earlier >= 0)
        {
            var found = _unclaimed[earlier];
            _unclaimed.RemoveAt(earlier);
            return found;
        }

        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            while (true)
            {
                var record = await _records.Reader.ReadAsync(timeout.Token);
                _seen.Add(record);
                if (match(record))
                {
                    return record;
                }

                _unclaimed.Add(record);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            string errors;
            lock (_errors)
            {
                errors = _errors.ToString();
            }

            throw new TimeoutException(
                "The official client did not report what the test waited for. It reported:\n"
                + string.Join("\n", _seen.Select(r => r.ToJsonString())) + "\nstderr:\n" + errors);
        }
    }

    public Task<JsonObject> WaitForAsync(string name, string type, string? eventName = null) =>
        WaitForAsync(r => Is(r, type, name) && (eventName is null || (string?)r["event"] == eventName));

    public static bool Is(JsonObject record, string type, string? name = null) =>
        (string?)record["type"] == type && (name is null || (string?)record["name"] == name);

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
            _records.Writer.TryComplete();
            return;
        }

        if (line.StartsWith('{') && JsonNode.Parse(line) is JsonObject record)
        {
            _records.Writer.TryWrite(record);
        }
    }
}
