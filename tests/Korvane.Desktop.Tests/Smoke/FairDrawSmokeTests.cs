namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// Fair draws as a player sees them: against a reference server of its own, the game checks every draw it shows
/// against the commitment the server published before betting closed, ticks each history box, and shows a box's
/// draw id, commitment and nonce on a card while the pointer is over it. Set KORVANE_SCREENSHOTS to a folder to
/// keep the history row (game-fair-row.png) and the card of one box (game-fair-panel.png).
/// </summary>
[Collection(FixedPortsCollection.Name)]
public class FairDrawSmokeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private const int SocketPort = 3002;

    // The shortest draw the server runs, so the row fills quickly.
    private const int DrawSeconds = 11;

    private const int LiveDraws = 4;

    // The second box of the history row, as the layout places it (the canvas maps 1:1 onto the 1280 x 720 window).
    private const int SecondBoxX = 150 + 70 + 32;
    private const int BoxY = 78 + 24;

    [DesktopFact]
    public void EveryDrawShownIsTickedAndABoxShowsItsSealUnderThePointer()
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
        input.MoveTo(window, 40, 700);
        PlayerSteps.SignIn(app, input, Patience);
        input.Press("Return");
        var (_, at) = app.WaitForLine("Screen shown: Korvane", Patience, 0);

        for (var draw = 0; draw < LiveDraws; draw++)
        {
            (_, at) = app.WaitForLine(" verified", Patience, at);
        }

        // The row rebuilt after the last draw's spin: a draw's time is left before the next one's.
        (_, at) = app.WaitForLine("Result Ex: ", Patience, at);
        DesktopSmokeTests.Screenshot(display, screenshots, "game-fair-row.png", TimeSpan.FromSeconds(0.5), "880x72+0+64");

        input.MoveTo(window, SecondBoxX, BoxY);
        var (title, _) = app.WaitForLine("drawProofTitle: Draw ", Patience, at);
        app.WaitForLine("drawProofOutcome: Verified", Patience, at);
        DesktopSmokeTests.Screenshot(display, screenshots, "game-fair-panel.png", TimeSpan.FromSeconds(0.5), "880x280+0+64");

        var log = app.Log;
        Assert.DoesNotContain("does not match", log, StringComparison.Ordinal);
        Assert.DoesNotContain("has no commitment", log, StringComparison.Ordinal);
        Assert.DoesNotContain("shortened to keep to its box", log, StringComparison.Ordinal);
        // The card shows the draw the box holds, whose check the log names.
        var slot = title[(title.IndexOf("drawProofTitle: Draw ", StringComparison.Ordinal) + "drawProofTitle: Draw ".Length)..].Trim();
        Assert.Contains($"Draw {slot} verified", log, StringComparison.Ordinal);

        Assert.True(app.Stop(Patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
    }
}
