using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The reference server run on its own, as an operator runs it (<c>dotnet Korvane.Server.dll</c>, built beside the
/// app because the app embeds it), with its data in a folder of the test's, on a free web-service port.
/// </summary>
internal sealed class ReferenceServer : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource _running = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts the server and waits until it says it runs; fails with its output when it does not.</summary>
    private bool _stopped;

    public ReferenceServer(string dataDirectory, int socketPort, int drawSeconds, TimeSpan patience)
    {
        DataDirectory = dataDirectory;
        WebPort = LocalServerTools.FreePort();
        var server = Path.Combine(AppContext.BaseDirectory, "Korvane.Server.dll");
        var start = new ProcessStartInfo(
            Tools.DotnetHost(),
            [
                server, "--data-dir", dataDirectory,
                "--web-port", WebPort.ToString(CultureInfo.InvariantCulture),
                "--socket-port", socketPort.ToString(CultureInfo.InvariantCulture),
                "--draw-seconds", drawSeconds.ToString(CultureInfo.InvariantCulture),
            ])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDirectory,
        };
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (Task.WhenAny(_running.Task, _process.WaitForExitAsync()).Wait(patience) && _running.Task.IsCompleted)
        {
            return;
        }

        Dispose();
        throw new InvalidOperationException("The reference server did not start:\n" + Output);
    }

    public string DataDirectory { get; }

    public int WebPort { get; }

    /// <summary>The certificate the server writes at every start, for the client to pin.</summary>
    public string CertificatePath => Path.Combine(DataDirectory, "cert.pem");

    /// <summary>The app's options that make it play against this server, trusting its certificate.</summary>
    public string[] ClientOptions => ["--server", "localhost:" + WebPort.ToString(CultureInfo.InvariantCulture), "--trust-cert", CertificatePath];

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Stops the server as Ctrl+C would (SIGTERM), and ends it when it does not go.</summary>
    public void Dispose()
    {
        // A test may stop the server before its rig ends, which stops it again.
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        if (!_process.HasExited)
        {
            Tools.Run("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)], new Dictionary<string, string>(), TimeSpan.FromSeconds(10));
            if (!_process.WaitForExit(TimeSpan.FromSeconds(15)))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }

        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }

        if (line.Contains("Running; press Ctrl+C to stop", StringComparison.Ordinal))
        {
            _running.TrySetResult();
        }
    }
}
