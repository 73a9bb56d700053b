using Korvane.Desktop.Hosting;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The app on a 1024 x 768 screen, which cannot hold the 1280 x 720 canvas: the window opens fitted and centred,
/// the whole game shows in it, F11 goes fullscreen and back, and the quit keeps the window's place. Set
/// KORVANE_SCREENSHOTS to a folder to keep a screenshot of the game on that screen.
/// </summary>
public class SmallScreenSmokeTests
{
    [DesktopFact]
    public void On_a_1024_x_768_screen_the_window_fits_centred_toggles_fullscreen_and_keeps_its_place()
    {
        using var rig = SmokeRig.WithServer(drawSeconds: 20, width: 1024, height: 768);
        var (input, patience) = (rig.Input, rig.Patience);

        var app = rig.StartApp();
        var window = input.FindWindow("Korvane");
        app.WaitForLine("Screen shown: Login", patience);
        // The largest 16:9 within 90 % of 1024 x 768, in the middle of the screen.
        Assert.Equal((56, 127, 912, 513), input.Geometry(window));

        input.MoveTo(window, 450, 60);
        PlayerSteps.SignIn(rig, app);
        var shown = PlayerSteps.OpenWheelGame(rig, app);
        app.WaitForLine("Result Ex: ", patience, shown);
        input.MoveTo(window, 4, 508);
        rig.Screenshot("game-1024x768.png", TimeSpan.FromSeconds(1));

        var toggled = app.LogEnd;
        input.Press("F11");
        app.WaitForLine("Fullscreen on.", patience, toggled);
        Assert.Equal((0, 0, 1024, 768), input.Geometry(window));
        input.Press("F11");
        app.WaitForLine("Fullscreen off.", patience, toggled);
        Assert.Equal((56, 127, 912, 513), input.Geometry(window));

        Assert.True(app.Stop(patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        Assert.Equal(
            """{"X":56,"Y":127,"Width":912,"Height":513}""",
            File.ReadAllText(Path.Combine(app.DataDirectory, KeptWindowPlacement.FileName)));
    }
}
