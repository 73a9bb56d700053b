using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;

namespace Korvane.Testing;

/// <summary>
/// The built server run as its own process with <c>dotnet Korvane.Server.dll</c>, as an operator runs it: with any
/// arguments, or on a loopback address of its own for the desktop app (<see cref="StartOnOwnAddressAsync"/>).
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    /// <summary>The real-time channel's port, which the desktop app keeps fixed: it looks for it on the web service's host.</summary>
    public const int DesktopSocketPort = 3002;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TestCertificate? _ownCertificate;

    private ServerProcess(Process process) => _process = process;

    /// <summary>The server built beside the running tests (their project references it).</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Korvane.Server.dll");

    public int Pid => _process.Id;

    public Uri WebServiceAddress { get; private set; } = null!;

    /// <summary>The Socket.IO endpoint's address, "https://host:port/".</summary>
    public Uri SocketAddress { get; private set; } = null!;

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

    /// <summary>Starts the server and waits until it logs the addresses of both endpoints.</summary>
    public static Task<ServerProcess> StartAsync(params string[] arguments) => StartAsync(new Dictionary<string, string>(), null, arguments);

    /// <summary>Starts the server with extra environment variables, optionally in another current folder.</summary>
    public static Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> environment, string? workingDirectory, params string[] arguments) =>
        StartAsync(ServerDll, environment, workingDirectory, arguments);

    /// <summary>Starts that build of the server (a benchmark's, say) with extra environment variables.</summary>
    public static async Task<ServerProcess> StartAsync(string serverDll, IReadOnlyDictionary<string, string> environment, string? workingDirectory, string[] arguments)
    {
        var process = new Process { StartInfo = StartInfo(serverDll, arguments) };
        process.StartInfo.WorkingDirectory = workingDirectory ?? "";
        foreach (var (name, value) in environment)
        {
            process.StartInfo.Environment[name] = value;
        }

        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, line) => server.OnLine(line.Data);
        process.ErrorDataReceived += (_, line) => server.OnLine(line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(server._ready.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != server._ready.Task)
        {
            var output = server.Output;
            server.Dispose();
            throw new InvalidOperationException("The server did not start:\n" + output);
        }

        return server;
    }

    /// <summary>
    /// Starts the server for the desktop app on a loopback address of its own (127.0.0.x), with the app's fixed
    /// socket port there, any free web port and a certificate made for that address, so that servers of several tests
    /// run side by side; <see cref="DesktopClientOptions"/> point an app at it.
    /// </summary>
    /// <param name="arguments">Further options, e.g. <c>--draw-seconds 20</c>.</param>
    public static async Task<ServerProcess> StartOnOwnAddressAsync(string dataDir, params string[] arguments)
    {
        var address = LocalServerTools.FreeLoopbackAddress(DesktopSocketPort);
        var certificate = new TestCertificate("localhost", address);
        try
        {
            var environment = new Dictionary<string, string>
            {
                ["Korvane__Certificate__Path"] = certificate.CertPath,
                ["Korvane__Certificate__KeyPath"] = certificate.KeyPath,
            };
            string[] own =
            [
                "--data-dir", dataDir, "--bind", address.ToString(),
                "--web-port", "0", "--socket-port", DesktopSocketPort.ToString(CultureInfo.InvariantCulture),
            ];
            var server = await StartAsync(environment, dataDir, [.. own, .. arguments]);
            server._ownCertificate = certificate;
            return server;
        }
        catch
        {
            certificate.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The desktop app's options that make it play against this server, trusting its certificate; for a server
    /// started with <see cref="StartOnOwnAddressAsync"/>.
    /// </summary>
    public string[] DesktopClientOptions =>
    [
        "--server", WebServiceAddress.Authority,
        "--trust-cert", _ownCertificate?.CertPath ?? throw new InvalidOperationException("This server was not started on an address of its own."),
    ];

    /// <summary>Runs a command of the server program to its end; returns its exit code and output.</summary>
    public static Task<(int ExitCode, string Output)> RunAsync(string? standardInput, params string[] arguments) =>
        RunAsync(standardInput, new Dictionary<string, string>(), null, arguments);

    /// <summary>Runs a command of the server program with extra environment variables to its end, optionally in another current folder.</summary>
    public static Task<(int ExitCode, string Output)> RunAsync(
        string? standardInput, IReadOnlyDictionary<string, string> environment, string? workingDirectory, params string[] arguments) =>
        RunAsync(ServerDll, standardInput, environment, workingDirectory, arguments);

    /// <summary>Runs a command of that build of the server program to its end.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(
        string serverDll, string? standardInput, IReadOnlyDictionary<string, string> environment, string? workingDirectory, string[] arguments)
    {
        using var process = new Process { StartInfo = StartInfo(serverDll, arguments) };
        process.StartInfo.RedirectStandardInput = true;
        process.StartInfo.WorkingDirectory = workingDirectory ?? "";
        foreach (var (name, value) in environment)
        {
            process.StartInfo.Environment[name] = value;
        }

        process.Start();
        if (standardInput is not null)
        {
            await process.StandardInput.WriteLineAsync(standardInput);
        }

        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // A command that runs on (a server that should have been refused) must not outlive the test.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The command did not end within 60 s:\n" + await output + await error);
        }

        return (process.ExitCode, await output + await error);
    }

    /// <summary>The certificate the server wrote to its data dir.</summary>
    public static X509Certificate2 Certificate(string dataDir) =>
        X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(dataDir, "cert.pem")));

    /// <summary>Asks the process to stop with SIGTERM, as an operator's service manager does; its exit code, or throws after <paramref name="patience"/>.</summary>
    public async Task<int> TerminateAsync(TimeSpan patience)
    {
        using (var kill = Process.Start("kill", ["-TERM", Pid.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        using var timeout = new CancellationTokenSource(patience);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new InvalidOperationException($"The server did not stop within {patience} of SIGTERM:\n" + Output);
        }

        return _process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash or kill -9 would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _ownCertificate?.Dispose();
    }

    private static ProcessStartInfo StartInfo(string serverDll, string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(serverDll);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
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

        // The socket endpoint's line comes right after the web service's.
        if (WebServiceLine().Match(line) is { Success: true } web)
        {
            WebServiceAddress = new Uri(web.Groups[1].Value);
        }
        else if (SocketLine().Match(line) is { Success: true } socket && WebServiceAddress is not null)
        {
            SocketAddress = new Uri(socket.Groups[1].Value);
            _ready.TrySetResult();
        }
    }

    [GeneratedRegex(@"Web service at (https://\S+/fga/WebServiceModule/)")]
    private static partial Regex WebServiceLine();

    [GeneratedRegex(@"Socket\.IO endpoint at (https://\S+/)socket\.io/")]
    private static partial Regex SocketLine();
}
