using System.Globalization;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// A win as a player meets it: the demo account stakes the chip of 2 on all ten numbers by their keys, so the draw's
/// number is always one of them, and the result lights the drawn tile and its history box under the banner that
/// says what the draw won. Set KORVANE_SCREENSHOTS to a folder to keep a screenshot of the moment (game-win.png).
/// </summary>
public class WheelGameWinSmokeTests
{
    // As in the whole-draw test: 10 s to stake after the last draw's spin, then the draw closes.
    private const int DrawSeconds = 20;

    [DesktopFact]
    public void StakesOnEveryNumberWinAndTheWinShowsAsABannerOverTheHub()
    {
        using var rig = SmokeRig.WithServer(DrawSeconds);
        var (input, patience) = (rig.Input, rig.Patience);

        var (app, window, shown) = PlayerSteps.StartInTheWheelGame(rig);

        var (_, closed) = app.WaitForLine(": No More Bet Please", patience, shown);
        var (_, open) = app.WaitForLine(": Place your chip", patience, closed);
        // The last draw's spin over, the screen's winnings are the service's figure before this draw.
        app.WaitForLine("Win Text:- ", patience, open);
        for (var digit = 0; digit <= 9; digit++)
        {
            input.Press(digit.ToString(CultureInfo.InvariantCulture));
        }

        app.WaitForLine("totalPlayText: 20", patience, open);
        input.Press("Return");
        var (_, submitted) = app.WaitForLine(": Bet Submit Success", patience, open);

        var (_, spinning) = app.WaitForLine("Want Angle:- ", patience, submitted);
        var (ex, _) = app.WaitForLine("Result Ex: ", patience, spinning);
        var (banner, _) = app.WaitForLine("winBannerText: You won ", patience, spinning);
        var bonus = After(ex, "Result Ex: ") switch { "2" => 2, "4" => 4, _ => 1 };
        Assert.Equal("You won " + (2 * 9 * bonus).ToString(CultureInfo.InvariantCulture), After(banner, "winBannerText: "));
        // Past the two pulses, the lights hold until the banner goes.
        rig.Screenshot("game-win.png", TimeSpan.FromSeconds(1.5));

        Assert.True(app.Stop(patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
    }

    private static string After(string line, string marker) => line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim();
}
