namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// Two devices of one player on one screen: the first plays the wheel game, the second signs in as the same user,
/// and the first comes back to the login screen saying why. Set KORVANE_SCREENSHOTS to a folder to keep a
/// screenshot of that login screen.
/// </summary>
public class SignedOutElsewhereSmokeTests
{
    [DesktopFact]
    public void Signing_in_on_another_device_sends_the_game_back_to_the_login_screen_which_says_why()
    {
        using var rig = SmokeRig.WithServer(drawSeconds: 60);
        var (input, patience) = (rig.Input, rig.Patience);

        var first = rig.StartApp();
        var firstWindow = input.FindWindowOf(first.Id);
        input.MoveTo(firstWindow, 640, 120);
        PlayerSteps.SignIn(rig, first);
        var playing = PlayerSteps.OpenWheelGame(rig, first);

        // The second device's window opens over the first; the pointer's window has the keyboard.
        var second = rig.StartApp();
        var secondWindow = input.FindWindowOf(second.Id);
        input.MoveTo(secondWindow, 640, 120);
        PlayerSteps.SignIn(rig, second);

        first.WaitForLine(": Signed in on another device.", patience, playing);
        first.WaitForLine("Screen shown: Login", patience, playing);
        Assert.True(second.Stop(patience), "The second app did not quit after SIGTERM.\n" + second.Log);

        input.MoveTo(firstWindow, 40, 700);
        rig.Screenshot("login-signed-out.png", TimeSpan.FromSeconds(1));

        Assert.True(first.Stop(patience), "The app did not quit after SIGTERM.\n" + first.Log);
        Assert.Equal(0, first.ExitCode);
    }
}
