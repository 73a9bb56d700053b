using System.Net;
using System.Net.Sockets;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The whole app as a player meets it: the executable under a virtual display, its embedded server, the splash,
/// the login with the demo account typed in, and the lobby. Set KORVANE_SCREENSHOTS to a folder to keep
/// screenshots of the three screens (the README's pictures are made this way).
/// </summary>
[Collection(FixedPortsCollection.Name)]
public class DesktopSmokeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [DesktopFact]
    public void TheDemoAccountSignsInAndReachesTheLobby()
    {
        AssertFree(8443);
        AssertFree(3002);
        using var display = new VirtualDisplay();
        using var data = new TempDirectory();
        using var home = new TempDirectory();
        var screenshots = Environment.GetEnvironmentVariable("KORVANE_SCREENSHOTS");
        var input = new Xdotool(display.Name);

        using var app = new DesktopProcess(display.Name, data.Path, home.Path);
        app.WaitForLine("Embedded server started", Patience);
        var window = input.FindWindow("Korvane");
        input.MoveTo(window, 640, 120);
        app.WaitForLine("Screen shown: ", Patience);
        Screenshot(display, screenshots, "splash.png", TimeSpan.FromSeconds(1));

        app.WaitForLine("Screen shown: Login", Patience);
        Thread.Sleep(500);
        input.Type("demo");
        input.Press("Tab");
        input.Type("demo1234");
        Screenshot(display, screenshots, "login.png", TimeSpan.FromSeconds(0.5));
        input.Press("Return");

        app.WaitForLine("Login Success", Patience);
        app.WaitForLine("Screen shown: Dashboard", Patience);
        app.WaitForLine(": FUNdemo", Patience);
        app.WaitForLine(": 10000", Patience);
        Screenshot(display, screenshots, "lobby.png", TimeSpan.FromSeconds(1));

        Assert.DoesNotContain("demo1234", app.Log, StringComparison.Ordinal);
        Assert.True(app.Stop(Patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        app.WaitForLine("Embedded server stopped.", TimeSpan.FromSeconds(5));
    }

    /// <param name="crop">A part of the screen to keep, as ImageMagick's geometry ("880x72+0+64"); null keeps it whole.</param>
    internal static void Screenshot(VirtualDisplay display, string? folder, string name, TimeSpan settle, string? crop = null)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        Thread.Sleep(settle);
        Directory.CreateDirectory(folder);
        string[] arguments = crop is null ? ["-window", "root"] : ["-window", "root", "-crop", crop, "+repage"];
        Tools.Run("import", [.. arguments, Path.Combine(folder, name)], new Dictionary<string, string> { ["DISPLAY"] = display.Name }, TimeSpan.FromSeconds(30));
    }

    internal static void AssertFree(int port)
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
}
