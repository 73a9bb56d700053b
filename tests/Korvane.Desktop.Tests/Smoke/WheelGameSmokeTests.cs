namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// One whole draw of the wheel game as a player plays it (<see cref="PlayerSteps.PlayOneWholeDraw"/>): the
/// executable against a reference server started on its own with short draws. Set
/// KORVANE_SCREENSHOTS to a folder to keep screenshots of the board while betting, the accepted bets, the board
/// with betting closed, the spin and the result.
/// </summary>
public class WheelGameSmokeTests
{
    // Betting is open while more than 10 s are left: 20 s leaves 10 s to stake, let the last draw's spin end (5 s)
    // and submit.
    private const int DrawSeconds = 20;

    [DesktopFact]
    public void TheDemoAccountPlaysOneWholeDrawAgainstAServerOfItsOwn()
    {
        using var rig = SmokeRig.WithServer(DrawSeconds);

        var app = rig.StartApp();
        var window = rig.Input.FindWindow("Korvane");
        rig.Input.MoveTo(window, 640, 120);
        PlayerSteps.SignIn(rig, app);
        PlayerSteps.PlayOneWholeDraw(rig, app, window);

        Assert.True(app.Stop(rig.Patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain("demo1234", app.Log, StringComparison.Ordinal);
    }
}
