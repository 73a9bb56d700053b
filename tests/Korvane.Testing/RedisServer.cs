/*
 * Runs redis-server as a child process and hands out what a client needs to connect to it.
 * StartAsync picks the binary, port and password, wraps the process in an instance, and returns it
 * only after WaitUntilReadyAsync has read the ready line from standard output. If that wait fails,
 * the instance is disposed, which ends the process, and the exception goes on to the caller. A
 * returned instance belongs to the caller, who must dispose it to end the server.
 */
using System.Diagnostics;
using System.Globalization;

namespace Korvane.Testing;

/// <summary>
/// A real redis-server of its own on 127.0.0.1, on a free port, with a password and nothing kept on disk;
/// killed when disposed.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;

    private RedisServer(Process process, int port, string password)
    {
        _process = process;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    public string Password { get; }

    /// <summary>The backplane's shared secret (<c>Korvane:RedisSecret</c>) the server instances on this Redis take.</summary>
    public string Secret { get; } = "secret-" + Guid.NewGuid().ToString("N");

    /// <summary>The StackExchange.Redis configuration string the server instances take.</summary>
    public string Configuration => string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{Port},password={Password}");

    public static async Task<RedisServer> StartAsync()
    {
        var binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("redis-server not found: install the Debian package redis-server (./test.sh does).");
        var port = LocalServerTools.FreePort();
        var password = "pw-" + Guid.NewGuid().ToString("N");
        var start = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Daemonizing is off so that the started process is the server itself: its output can be
        // read for the ready line, and killing it ends the server.
        foreach (var argument in new[]
        {
            "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--requirepass", password,
            "--save", "", "--appendonly", "no", "--daemonize", "no", "--logfile", "",
        })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var server = new RedisServer(process, port, password);
        try
        {
            await server.WaitUntilReadyAsync();
        }
        catch
        {
            server.Dispose();
            throw;
        }

        return server;
    }

    private async Task WaitUntilReadyAsync()
    {
        using var timeout = new CancellationTokenSource(Deadline.Generous);
        var seen = new List<string>();
        // A null line means the output has closed, which leads to the throw below; running out of
        // time cancels the read and throws OperationCanceledException instead.
        while (await _process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.Contains("Ready to accept connections", StringComparison.Ordinal))
            {
                // Drain what it writes later, so a full pipe never stalls it.
                _ = _process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                _ = _process.StandardError.ReadToEndAsync(CancellationToken.None);
                return;
            }

            seen.Add(line);
        }

        throw new InvalidOperationException($"redis-server ended before it was ready: {string.Join('\n', seen)}{await _process.StandardError.ReadToEndAsync(CancellationToken.None)}");
    }

    public void Dispose()
    {
        // A server that has already ended, as after a failed start, only has its handle released;
        // otherwise the wait makes sure it is gone first.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
