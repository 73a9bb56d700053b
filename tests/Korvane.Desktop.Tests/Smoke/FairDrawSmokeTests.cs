namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// Fair draws as a player sees them: against a reference server of its own, the game checks every draw it shows
/// against the commitment the server published before betting closed, ticks each history box, and shows a box's
/// draw id, commitment and nonce on a card while the pointer is over it. Set KORVANE_SCREENSHOTS to a folder to
/// keep the history row (game-fair-row.png) and the card of one box (game-fair-panel.png).
/// </summary>
public class FairDrawSmokeTests
{
    // The shortest draw the server runs, so the row fills quickly.
    private const int DrawSeconds = 11;

    private const int LiveDraws = 4;

    // The second box of the history row, as the layout places it (the canvas maps 1:1 onto the 1280 x 720 window).
    private const int SecondBoxX = 150 + 70 + 32;
    private const int BoxY = 78 + 24;

    [DesktopFact]
    public void EveryDrawShownIsTickedAndABoxShowsItsSealUnderThePointer()
    {
        using var rig = SmokeRig.WithServer(DrawSeconds);
        var (input, patience) = (rig.Input, rig.Patience);

        var (app, window, at) = PlayerSteps.StartInTheWheelGame(rig);

        for (var draw = 0; draw < LiveDraws; draw++)
        {
            (_, at) = app.WaitForLine(" verified", patience, at);
        }

        // The row rebuilt after the last draw's spin: a draw's time is left before the next one's.
        (_, at) = app.WaitForLine("Result Ex: ", patience, at);
        rig.Screenshot("game-fair-row.png", TimeSpan.FromSeconds(0.5), "880x72+0+64");

        input.MoveTo(window, SecondBoxX, BoxY);
        var (title, _) = app.WaitForLine("drawProofTitle: Draw ", patience, at);
        app.WaitForLine("drawProofOutcome: Verified", patience, at);
        rig.Screenshot("game-fair-panel.png", TimeSpan.FromSeconds(0.5), "1280x280+0+64");

        var log = app.Log;
        Assert.DoesNotContain("does not match", log, StringComparison.Ordinal);
        Assert.DoesNotContain("has no commitment", log, StringComparison.Ordinal);
        Assert.DoesNotContain("shortened to keep to its box", log, StringComparison.Ordinal);
        // The card shows the draw the box holds, whose check the log names.
        var slot = title[(title.IndexOf("drawProofTitle: Draw ", StringComparison.Ordinal) + "drawProofTitle: Draw ".Length)..].Trim();
        Assert.Contains($"Draw {slot} verified", log, StringComparison.Ordinal);

        Assert.True(app.Stop(patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
    }
}
