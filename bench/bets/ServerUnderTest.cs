using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;

namespace Korvane.Bench.Bets;

/// <summary>The built server run as its own process (<c>dotnet Korvane.Server.dll</c>), as an operator runs it.</summary>
internal sealed partial class ServerUnderTest : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerUnderTest(Process process) => _process = process;

    public Uri WebService { get; private set; } = null!;

    public int Pid => _process.Id;

    /// <summary>Adds a user with that many points through the server's own "user add"; returns its ur_id.</summary>
    public static async Task<string> AddUserAsync(string serverDll, IReadOnlyDictionary<string, string> environment, string dataDir, string name, long points)
    {
        var start = StartInfo(serverDll, environment, ["user", "add", "--userid", name, "--points", points.ToString(System.Globalization.CultureInfo.InvariantCulture), "--password", "bench-pw", "--data-dir", dataDir]);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        var match = UrIdLine().Match(await output);
        if (process.ExitCode != 0 || !match.Success)
        {
            throw new InvalidOperationException($"user add {name} failed ({process.ExitCode}): {await error}");
        }

        return match.Groups[1].Value;
    }

    /// <summary>Starts the server and waits until it logs its web service address.</summary>
    public static async Task<ServerUnderTest> StartAsync(string serverDll, IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var process = new Process { StartInfo = StartInfo(serverDll, environment, arguments) };
        var server = new ServerUnderTest(process);
        process.OutputDataReceived += (_, line) => server.OnLine(line.Data);
        process.ErrorDataReceived += (_, line) => server.OnLine(line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var first = await Task.WhenAny(server._ready.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != server._ready.Task)
        {
            server.Dispose();
            throw new InvalidOperationException("The server did not start:\n" + server.Output());
        }

        server.WebService = await server._ready.Task;
        return server;
    }

    /// <summary>An HTTP client that trusts exactly the certificate the server wrote to its data dir.</summary>
    public HttpClient PinnedClient(string dataDir, int connections)
    {
        var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(dataDir, "cert.pem")));
        return new HttpClient(new SocketsHttpHandler
        {
            SslOptions =
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                    certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData),
            },
            MaxConnectionsPerServer = connections,
        })
        {
            BaseAddress = WebService,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
        _process.Dispose();
    }

    private string Output()
    {
        lock (_output)
        {
            return _output.ToString();
        }
    }

    private static ProcessStartInfo StartInfo(string serverDll, IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(serverDll);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        return info;
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }

        var match = WebServiceLine().Match(line);
        if (match.Success)
        {
            _ready.TrySetResult(new Uri(match.Groups[1].Value));
        }
    }

    [GeneratedRegex(@"Web service at (https://\S+/fga/WebServiceModule/)")]
    private static partial Regex WebServiceLine();

    [GeneratedRegex(@"\(ur_id (\d+)\)")]
    private static partial Regex UrIdLine();
}
