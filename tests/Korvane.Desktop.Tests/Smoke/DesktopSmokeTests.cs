using System.Net;
using System.Net.Sockets;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The whole app as a player meets it: the executable under a virtual display, its embedded server, the splash,
/// the login with the demo account typed in, and the lobby. Set KORVANE_SCREENSHOTS to a folder to keep
/// screenshots of the three screens (the README's pictures are made this way).
/// </summary>
[Collection(EmbeddedServerCollection.Name)]
public class DesktopSmokeTests
{
    [DesktopFact]
    public void TheDemoAccountSignsInAndReachesTheLobby()
    {
        using var rig = SmokeRig.WithEmbeddedServer();
        var (input, patience) = (rig.Input, rig.Patience);

        var app = rig.StartApp();
        app.WaitForLine("Embedded server started", patience);
        var window = input.FindWindow("Korvane");
        input.MoveTo(window, 640, 120);
        app.WaitForLine("Screen shown: ", patience);
        rig.Screenshot("splash.png", TimeSpan.FromSeconds(1));

        app.WaitForLine("Screen shown: Login", patience);
        Thread.Sleep(500);
        input.Type("demo");
        input.Press("Tab");
        input.Type("demo1234");
        rig.Screenshot("login.png", TimeSpan.FromSeconds(0.5));
        input.Press("Return");

        app.WaitForLine("Login Success", patience);
        app.WaitForLine("Screen shown: Dashboard", patience);
        app.WaitForLine(": FUNdemo", patience);
        app.WaitForLine(": 10000", patience);
        rig.Screenshot("lobby.png", TimeSpan.FromSeconds(1));

        Assert.DoesNotContain("demo1234", app.Log, StringComparison.Ordinal);
        Assert.True(app.Stop(patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        app.WaitForLine("Embedded server stopped.", TimeSpan.FromSeconds(10));
    }

    [DesktopFact]
    public void When_the_embedded_server_cannot_start_the_app_closes_its_window_and_stops_on_the_error()
    {
        using var rig = SmokeRig.WithEmbeddedServer();
        // Another program holds the real-time channel's port, so the embedded server cannot listen on it.
        using var holder = new TcpListener(IPAddress.Loopback, 3002);
        holder.Start();

        var app = rig.StartApp();
        app.WaitForLine("Quit: the game server could not be reached.", rig.Patience);

        Assert.True(app.WaitForExit(rig.Patience), "The app did not end after its server failed.\n" + app.Log);
        Assert.Equal(1, app.ExitCode);
        app.WaitForLine("Korvane stopped on an error", TimeSpan.FromSeconds(5));
    }
}
