namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// Two devices of one player on one screen: the first plays the wheel game, the second signs in as the same user,
/// and the first comes back to the login screen saying why. Set KORVANE_SCREENSHOTS to a folder to keep a
/// screenshot of that login screen.
/// </summary>
[Collection(FixedPortsCollection.Name)]
public class SignedOutElsewhereSmokeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private const int SocketPort = 3002;

    [DesktopFact]
    public void Signing_in_on_another_device_sends_the_game_back_to_the_login_screen_which_says_why()
    {
        DesktopSmokeTests.AssertFree(SocketPort);
        using var serverData = new TempDirectory();
        using var server = new ReferenceServer(serverData.Path, SocketPort, 60, Patience);
        using var display = new VirtualDisplay();
        using var home = new TempDirectory();
        var screenshots = Environment.GetEnvironmentVariable("KORVANE_SCREENSHOTS");
        var input = new Xdotool(display.Name);

        using var firstData = new TempDirectory();
        using var first = new DesktopProcess(display.Name, firstData.Path, home.Path, server.ClientOptions);
        var firstWindow = input.FindWindowOf(first.Id);
        input.MoveTo(firstWindow, 640, 120);
        first.WaitForLine("Screen shown: Login", Patience);
        Thread.Sleep(500);
        input.SignIn("demo", "demo1234");
        first.WaitForLine(": FUNdemo", Patience);
        input.Press("Return");
        var (_, playing) = first.WaitForLine("Screen shown: Korvane", Patience, 0);

        // The second device's window opens over the first; the pointer's window has the keyboard.
        using var secondData = new TempDirectory();
        using (var second = new DesktopProcess(display.Name, secondData.Path, home.Path, server.ClientOptions))
        {
            var secondWindow = input.FindWindowOf(second.Id);
            input.MoveTo(secondWindow, 640, 120);
            second.WaitForLine("Screen shown: Login", Patience);
            Thread.Sleep(500);
            input.SignIn("demo", "demo1234");
            second.WaitForLine("Login Success", Patience);

            first.WaitForLine(": Signed in on another device.", Patience, playing);
            first.WaitForLine("Screen shown: Login", Patience, playing);
            Assert.True(second.Stop(Patience), "The second app did not quit after SIGTERM.\n" + second.Log);
        }

        input.MoveTo(firstWindow, 40, 700);
        DesktopSmokeTests.Screenshot(display, screenshots, "login-signed-out.png", TimeSpan.FromSeconds(1));

        Assert.True(first.Stop(Patience), "The app did not quit after SIGTERM.\n" + first.Log);
        Assert.Equal(0, first.ExitCode);
    }
}
