namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// One whole draw of the wheel game as a player plays it (<see cref="PlayerSteps.PlayOneWholeDraw"/>): the
/// executable against a reference server started on its own with short draws. Set
/// KORVANE_SCREENSHOTS to a folder to keep screenshots of the board while betting, the accepted bets, the board
/// with betting closed, the spin and the result.
/// </summary>
[Collection(FixedPortsCollection.Name)]
public class WheelGameSmokeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // The real-time channel is on this port of the server's host, whatever the web service's port is.
    private const int SocketPort = 3002;

    // Betting is open while more than 10 s are left: 20 s leaves 10 s to stake, let the last draw's spin end (5 s)
    // and submit.
    private const int DrawSeconds = 20;

    [DesktopFact]
    public void TheDemoAccountPlaysOneWholeDrawAgainstAServerOfItsOwn()
    {
        DesktopSmokeTests.AssertFree(SocketPort);
        using var serverData = new TempDirectory();
        using var server = new ReferenceServer(serverData.Path, SocketPort, DrawSeconds, Patience);
        using var display = new VirtualDisplay();
        using var data = new TempDirectory();
        using var home = new TempDirectory();
        var screenshots = Environment.GetEnvironmentVariable("KORVANE_SCREENSHOTS");
        var input = new Xdotool(display.Name);

        using var app = new DesktopProcess(display.Name, data.Path, home.Path, server.ClientOptions);
        var window = input.FindWindow("Korvane");
        input.MoveTo(window, 640, 120);
        PlayerSteps.SignIn(app, input, Patience);
        PlayerSteps.PlayOneWholeDraw(app, input, window, display, screenshots, Patience);

        Assert.True(app.Stop(Patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain("demo1234", app.Log, StringComparison.Ordinal);
    }
}
