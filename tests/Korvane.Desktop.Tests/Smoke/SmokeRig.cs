using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// What a smoke test plays on: a virtual display with its input, a HOME of its own, the reference server run on its
/// own or none (the app then starts its embedded one), and the apps the test starts, each with a data dir of its
/// own. Everything ends with the rig. Screenshots go to the folder KORVANE_SCREENSHOTS names, when it names one.
/// A server of the rig's own listens on a loopback address of its own, so rigs with one run side by side; the
/// embedded server takes this machine's default ports, so those rigs run one at a time
/// (<see cref="EmbeddedServerCollection"/>).
/// </summary>
internal sealed class SmokeRig : IDisposable
{
    /// <summary>The web service's default port, where the app looks for a server before it starts its own.</summary>
    private const int DefaultWebPort = 8443;

    private readonly List<IDisposable> _owned = [];
    private readonly string? _screenshots;
    private readonly VirtualDisplay _display = null!;
    private readonly ServerProcess? _server;
    private readonly string _home = "";

    private SmokeRig(TimeSpan patience, bool keepScreenshots, int? drawSeconds, int width, int height)
    {
        Patience = patience;
        _screenshots = keepScreenshots ? Environment.GetEnvironmentVariable("KORVANE_SCREENSHOTS") : null;
        try
        {
            if (drawSeconds is { } seconds)
            {
                var dataDir = Own(new TempDirectory()).Path;
                // Off the test's thread: the server's start awaits its log lines.
                _server = Own(Task.Run(() => ServerProcess.StartOnOwnAddressAsync(dataDir, "--draw-seconds", seconds.ToString(CultureInfo.InvariantCulture)))
                    .GetAwaiter().GetResult());
            }
            else
            {
                AssertFree(ServerProcess.DesktopSocketPort);
                AssertFree(DefaultWebPort);
            }

            _display = Own(new VirtualDisplay(width, height));
            Input = new Xdotool(_display.Name);
            _home = Own(new TempDirectory()).Path;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>How long any one step may take before the test fails.</summary>
    public TimeSpan Patience { get; }

    public Xdotool Input { get; }

    /// <summary>Apps that start their embedded server, as a player's first start does.</summary>
    public static SmokeRig WithEmbeddedServer(bool keepScreenshots = true) =>
        new(TimeSpan.FromSeconds(120), keepScreenshots, drawSeconds: null, 1280, 720);

    /// <summary>Apps against a reference server of the test's own, whose draws last <paramref name="drawSeconds"/>.</summary>
    public static SmokeRig WithServer(int drawSeconds, int width = 1280, int height = 720, bool keepScreenshots = true) =>
        new(TimeSpan.FromSeconds(120), keepScreenshots, drawSeconds, width, height);

    /// <summary>Starts the app from this build, a device of its own (its own data dir), against the rig's server.</summary>
    /// <param name="prepare">Given the new data dir before the app starts in it, to leave settings there as an earlier start would.</param>
    public DesktopProcess StartApp(Action<string>? prepare = null)
    {
        var dataDir = Own(new TempDirectory()).Path;
        prepare?.Invoke(dataDir);
        return Own(new DesktopProcess(_display.Name, dataDir, _home, _server?.DesktopClientOptions ?? []));
    }

    /// <summary>Starts the app from this build, a device of its own, pointed by <paramref name="options"/> at a server of the test's choosing.</summary>
    public DesktopProcess StartAppAgainst(params string[] options) =>
        Own(new DesktopProcess(_display.Name, Own(new TempDirectory()).Path, _home, options));

    /// <summary>Stops the rig's own server as Ctrl+C would (SIGTERM), as a server that goes away while the app runs.</summary>
    public void StopServer()
    {
        if (_server is { } server)
        {
            Task.Run(() => server.TerminateAsync(TimeSpan.FromSeconds(30))).GetAwaiter().GetResult();
        }
    }

    /// <summary>Starts a published build's executable, a device of its own, against the rig's server or with its embedded one.</summary>
    public DesktopProcess StartPublished(string executable) =>
        Own(DesktopProcess.Published(executable, _display.Name, Own(new TempDirectory()).Path, _home, _server?.DesktopClientOptions ?? []));

    /// <param name="crop">A part of the screen to keep, as ImageMagick's geometry ("880x72+0+64"); null keeps it whole.</param>
    public void Screenshot(string name, TimeSpan settle, string? crop = null)
    {
        if (string.IsNullOrEmpty(_screenshots))
        {
            return;
        }

        Thread.Sleep(settle);
        Directory.CreateDirectory(_screenshots);
        string[] arguments = crop is null ? ["-window", "root"] : ["-window", "root", "-crop", crop, "+repage"];
        Tools.Run("import", [.. arguments, Path.Combine(_screenshots, name)], new Dictionary<string, string> { ["DISPLAY"] = _display.Name }, TimeSpan.FromSeconds(30));
    }

    /// <summary>Ends all in the reverse order it began: the apps, the last started first, then the display and the server.</summary>
    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        _owned.Clear();
    }

    private static void AssertFree(int port)
    {
        using var probe = new TcpClient();
        try
        {
            probe.Connect(IPAddress.Loopback, port);
        }
        catch (SocketException)
        {
            return;
        }

        Assert.Fail($"Port {port} is taken on this machine; the smoke tests start a server there. Stop whatever listens on it.");
    }

    private T Own<T>(T disposable)
        where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }
}
