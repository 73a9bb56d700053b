using Korvane.Desktop.Hosting;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The app on a 1024 x 768 screen, which cannot hold the 1280 x 720 canvas: the window opens fitted and centred,
/// the whole game shows in it, F11 goes fullscreen and back, and the quit keeps the window's place. Set
/// KORVANE_SCREENSHOTS to a folder to keep a screenshot of the game on that screen.
/// </summary>
[Collection(FixedPortsCollection.Name)]
public class SmallScreenSmokeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private const int SocketPort = 3002;

    [DesktopFact]
    public void On_a_1024_x_768_screen_the_window_fits_centred_toggles_fullscreen_and_keeps_its_place()
    {
        DesktopSmokeTests.AssertFree(SocketPort);
        using var serverData = new TempDirectory();
        using var server = new ReferenceServer(serverData.Path, SocketPort, 20, Patience);
        using var display = new VirtualDisplay(1024, 768);
        using var data = new TempDirectory();
        using var home = new TempDirectory();
        var screenshots = Environment.GetEnvironmentVariable("KORVANE_SCREENSHOTS");
        var input = new Xdotool(display.Name);

        using var app = new DesktopProcess(display.Name, data.Path, home.Path, server.ClientOptions);
        var window = input.FindWindow("Korvane");
        app.WaitForLine("Screen shown: Login", Patience);
        // The largest 16:9 within 90 % of 1024 x 768, in the middle of the screen.
        Assert.Equal((56, 127, 912, 513), input.Geometry(window));

        input.MoveTo(window, 450, 60);
        Thread.Sleep(500);
        input.SignIn("demo", "demo1234");
        app.WaitForLine(": FUNdemo", Patience);
        input.Press("Return");
        var (_, shown) = app.WaitForLine("Screen shown: Korvane", Patience, 0);
        app.WaitForLine("Result Ex: ", Patience, shown);
        input.MoveTo(window, 4, 508);
        DesktopSmokeTests.Screenshot(display, screenshots, "game-1024x768.png", TimeSpan.FromSeconds(1));

        var toggled = app.LogEnd;
        input.Press("F11");
        app.WaitForLine("Fullscreen on.", Patience, toggled);
        Assert.Equal((0, 0, 1024, 768), input.Geometry(window));
        input.Press("F11");
        app.WaitForLine("Fullscreen off.", Patience, toggled);
        Assert.Equal((56, 127, 912, 513), input.Geometry(window));

        Assert.True(app.Stop(Patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        Assert.Equal(
            """{"X":56,"Y":127,"Width":912,"Height":513}""",
            File.ReadAllText(Path.Combine(data.Path, KeptWindowPlacement.FileName)));
    }
}
