using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Xunit;

namespace Korvane.Testing;

/// <summary>
/// The official Node socket.io server (tests/conformance/official-server-socketio.mjs) as a peer in its own process:
/// what it prints comes back as records, commands go to its stdin, and it can be killed, stopped and continued.
/// </summary>
public sealed class OfficialSocketIoServer : IDisposable
{
    private readonly NodeScriptProcess _node;
    private readonly List<JsonObject> _seen = [];
    private bool _paused;

    private OfficialSocketIoServer(NodeScriptProcess node)
    {
        _node = node;
        Port = (int)WaitFor("listening")["port"]!;
    }

    public int Port { get; }

    public Uri Endpoint => new($"https://localhost:{Port}/");

    /// <summary>The Socket.IO packets the server has received so far, exactly as they arrived.</summary>
    public IReadOnlyList<string> Packets
    {
        get
        {
            Drain();
            return [.. _seen.Where(r => Type(r) == "packet").Select(r => (string)r["data"]!)];
        }
    }

    public static OfficialSocketIoServer Start(
        TestCertificate certificate, int port = 0, int pingIntervalMs = 25000, int pingTimeoutMs = 20000, string? refuse = null)
    {
        var directory = ConformancePeers.Directory();
        List<string> arguments =
        [
            "--cert", certificate.CertPath, "--key", certificate.KeyPath,
            "--port", $"{port}", "--ping-interval", $"{pingIntervalMs}", "--ping-timeout", $"{pingTimeoutMs}",
        ];
        if (refuse is not null)
        {
            arguments.AddRange(["--refuse", refuse]);
        }

        var node = NodeScriptProcess.Start(Path.Combine(directory, "official-server-socketio.mjs"), arguments, directory);
        try
        {
            return new OfficialSocketIoServer(node);
        }
        catch
        {
            node.Kill();
            node.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>
    /// The <paramref name="occurrence"/>-th record (counted from the start) of this type that matches, waiting for it
    /// if need be.
    /// </summary>
    public JsonObject WaitFor(string type, Func<JsonObject, bool>? match = null, int occurrence = 1, TimeSpan? timeout = null)
    {
        var fits = 0;
        bool Found(JsonObject record) => Type(record) == type && (match is null || match(record)) && ++fits == occurrence;
        Drain();
        if (_seen.FirstOrDefault(Found) is { } found)
        {
            return found;
        }

        var limit = timeout ?? Deadline.Generous;
        var deadline = new Deadline(limit, TimeProvider.System);
        for (var left = deadline.Left(); left > TimeSpan.Zero; left = deadline.Left())
        {
            if (_node.Reports.TryRead(out var record))
            {
                _seen.Add(record);
                if (Found(record))
                {
                    return record;
                }
            }
            else if (!WaitToRead(_node.Reports, left))
            {
                break;
            }
        }

        throw new TimeoutException($"The server printed no '{type}' record #{occurrence} that fits within {limit.TotalSeconds} s. Its stderr: {_node.Errors}");
    }

    /// <summary>The first event of this name that a client sent the server, waiting for it if need be.</summary>
    public JsonObject WaitForEvent(string name) => WaitFor("event", e => (string?)e["name"] == name);

    /// <summary>Number of records of this type so far.</summary>
    public int Count(string type)
    {
        Drain();
        return _seen.Count(r => Type(r) == type);
    }

    /// <summary>Sends one command line and waits until the server has carried it out.</summary>
    public void Command(string line)
    {
        var done = Count("done");
        _node.SendLineAsync(line).GetAwaiter().GetResult();
        WaitFor("done", occurrence: done + 1);
    }

    public void Kill() => _node.Kill();

    /// <summary>SIGSTOP: the process and its sockets stay, but it answers nothing.</summary>
    public void Pause()
    {
        Signal("-STOP");
        _paused = true;
    }

    public void Resume()
    {
        Signal("-CONT");
        _paused = false;
    }

    public void Dispose()
    {
        if (_paused)
        {
            Resume();
        }

        // Killed rather than asked: the script takes plain-text commands, and a test's server has nothing to finish.
        _node.Kill();
        _node.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static string Type(JsonObject record) => (string)record["type"]!;

    /// <summary>Waits up to <paramref name="limit"/> for a record; false when the script's output has ended.</summary>
    private static bool WaitToRead(ChannelReader<JsonObject> reports, TimeSpan limit)
    {
        var ready = reports.WaitToReadAsync().AsTask();
        return !ready.Wait(limit) || ready.Result;
    }

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", [signal, $"{_node.Id}"]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    private void Drain()
    {
        while (_node.Reports.TryRead(out var record))
        {
            _seen.Add(record);
        }
    }
}
