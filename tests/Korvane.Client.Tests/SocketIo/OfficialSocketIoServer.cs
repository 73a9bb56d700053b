using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Korvane.Client.Tests.SocketIo;

/// <summary>
/// The official Node socket.io server (tests/conformance/official-server-socketio.mjs) in its own process:
/// what it prints is read as JSON lines, commands go to its stdin, and it can be killed, stopped and continued.
/// </summary>
internal sealed class OfficialSocketIoServer : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<JsonElement> _incoming = [];
    private readonly List<JsonElement> _seen = [];
    private readonly StringBuilder _errors = new();
    private bool _paused;

    private OfficialSocketIoServer(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _incoming.CompleteAdding();
            }
            else if (e.Data.Length > 0)
            {
                _incoming.Add(JsonDocument.Parse(e.Data).RootElement.Clone());
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Port = WaitFor("listening").GetProperty("port").GetInt32();
    }

    public int Port { get; }

    public Uri Endpoint => new($"https://localhost:{Port}/");

    /// <summary>The Socket.IO packets the server has received so far, exactly as they arrived.</summary>
    public IReadOnlyList<string> Packets
    {
        get
        {
            Drain();
            return [.. _seen.Where(l => Type(l) == "packet").Select(l => l.GetProperty("data").GetString()!)];
        }
    }

    public static OfficialSocketIoServer Start(
        TestCertificate certificate, int port = 0, int pingIntervalMs = 25000, int pingTimeoutMs = 20000, string? refuse = null)
    {
        var directory = ConformancePeers.Directory();
        if (!Directory.Exists(Path.Combine(directory, "node_modules", "socket.io")))
        {
            Assert.Fail($"The official socket.io server is not installed: run `npm ci` in {directory}.");
        }

        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = directory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "official-server-socketio.mjs", "--cert", certificate.CertPath, "--key", certificate.KeyPath,
            "--port", $"{port}", "--ping-interval", $"{pingIntervalMs}", "--ping-timeout", $"{pingTimeoutMs}",
        })
        {
            start.ArgumentList.Add(argument);
        }

        if (refuse is not null)
        {
            start.ArgumentList.Add("--refuse");
            start.ArgumentList.Add(refuse);
        }

        return new OfficialSocketIoServer(ConformancePeers.StartTool(start));
    }

    /// <summary>
    /// The <paramref name="occurrence"/>-th line (counted from the start) of this type that matches, waiting for it
    /// if need be.
    /// </summary>
    public JsonElement WaitFor(string type, Func<JsonElement, bool>? match = null, int occurrence = 1, TimeSpan? timeout = null)
    {
        var fits = 0;
        bool Found(JsonElement line) => Type(line) == type && (match is null || match(line)) && ++fits == occurrence;
        Drain();
        var found = _seen.FirstOrDefault(Found);
        if (found.ValueKind != JsonValueKind.Undefined)
        {
            return found;
        }

        var limit = timeout ?? MainThreadQueue.Generous;
        var deadline = new Deadline(limit, TimeProvider.System);
        for (var left = deadline.Left(); left > TimeSpan.Zero && !_incoming.IsCompleted; left = deadline.Left())
        {
            if (_incoming.TryTake(out var line, left))
            {
                _seen.Add(line);
                if (Found(line))
                {
                    return line;
                }
            }
        }

        Assert.Fail($"The server printed no '{type}' line #{occurrence} that fits within {limit.TotalSeconds} s. Its stderr: {Errors()}");
        return default;
    }

    /// <summary>Number of lines of this type so far.</summary>
    public int Count(string type)
    {
        Drain();
        return _seen.Count(l => Type(l) == type);
    }

    /// <summary>Sends one command line and waits until the server has carried it out.</summary>
    public void Command(string line)
    {
        var done = Count("done");
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
        WaitFor("done", occurrence: done + 1);
    }

    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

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

        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static string Type(JsonElement line) => line.GetProperty("type").GetString()!;

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", [signal, $"{_process.Id}"]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    private void Drain()
    {
        while (_incoming.TryTake(out var line))
        {
            _seen.Add(line);
        }
    }

    private string Errors()
    {
        lock (_errors)
        {
            return _errors.ToString();
        }
    }
}
