using System.Globalization;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>What a player does in the smoke tests, whichever build and server the app runs with.</summary>
internal static class PlayerSteps
{
    // Where the layout puts the chip of 5 and the number 3 (the canvas maps 1:1 onto the 1280 x 720 window).
    private const int Chip5X = 790;
    private const int Chip5Y = 470;
    private const int Number3X = 1064;
    private const int Number3Y = 232;

    /// <summary>Signs in as the demo account from the login screen and waits for the lobby's name and balance.</summary>
    public static void SignIn(SmokeRig rig, DesktopProcess app)
    {
        app.WaitForLine("Screen shown: Login", rig.Patience);
        Thread.Sleep(500);
        rig.Input.SignIn("demo", "demo1234");
        app.WaitForLine(": FUNdemo", rig.Patience);
        app.WaitForLine(": 10000", rig.Patience);
    }

    /// <summary>
    /// Starts the app, parks the pointer in a corner clear of every control, signs in and opens the wheel game;
    /// returns the app, its window and where the log stood when the game's screen showed.
    /// </summary>
    public static (DesktopProcess App, string Window, int Shown) StartInTheWheelGame(SmokeRig rig)
    {
        var app = rig.StartApp();
        var window = rig.Input.FindWindow("Korvane");
        rig.Input.MoveTo(window, 40, 700);
        SignIn(rig, app);
        return (app, window, OpenWheelGame(rig, app));
    }

    /// <summary>Opens the wheel game from the lobby with Enter; returns where the log stood when its screen showed.</summary>
    public static int OpenWheelGame(SmokeRig rig, DesktopProcess app)
    {
        rig.Input.Press("Return");
        return app.WaitForLine("Screen shown: Korvane", rig.Patience, 0).End;
    }

    /// <summary>
    /// From the lobby, one whole draw of the wheel game: chips picked with a key and with the pointer, two numbers
    /// staked (digit key and click) in a fresh draw, the bets submitted, the wheel's spin, the history row and the
    /// win, a claim when there is one, and back to the lobby. Screenshots of the board while betting, the accepted
    /// bets, the board with betting closed, the spin and the result are kept when the rig keeps screenshots.
    /// </summary>
    public static void PlayOneWholeDraw(SmokeRig rig, DesktopProcess app, string window)
    {
        var (input, patience) = (rig.Input, rig.Patience);
        var shown = OpenWheelGame(rig, app);
        Thread.Sleep(500);
        // Chips can be picked at any time; betting opens only with a draw.
        input.Click(window, Chip5X, Chip5Y);

        // A fresh draw: betting closes in the draw the screen opened into, then opens with the next one.
        var (_, closed) = app.WaitForLine(": No More Bet Please", patience, shown);
        var (_, open) = app.WaitForLine(": Place your chip", patience, closed);
        input.Click(window, Number3X, Number3Y);
        app.WaitForLine("Number3/pill/playValueText: 5", patience, open);
        input.Press("F3");
        input.Press("7");
        app.WaitForLine("Number7/pill/playValueText: 10", patience, open);
        app.WaitForLine("totalPlayText: 15", patience, open);
        // The wheel comes to rest on the last draw's number about 5 s into this one, and the history row fills.
        app.WaitForLine("Result Ex: ", patience, open);
        input.MoveTo(window, 40, 700);
        rig.Screenshot("game-betting.png", TimeSpan.FromSeconds(0.3));

        input.Press("Return");
        var (_, submitted) = app.WaitForLine(": Bet Submit Success", patience, open);

        // The accepted stakes stay in view on their numbers and beside Play, also once betting has closed.
        app.WaitForLine("Number7/acceptedPill/acceptedValueText: 10", patience, open);
        app.WaitForLine("acceptedTotalText: 15", patience, open);
        rig.Screenshot("game-accepted.png", TimeSpan.FromSeconds(0.3));
        app.WaitForLine(": No More Bet Please", patience, submitted);
        rig.Screenshot("game-closed.png", TimeSpan.FromSeconds(0.3));

        var (_, spinning) = app.WaitForLine("Want Angle:- ", patience, submitted);
        rig.Screenshot("game-spinning.png", TimeSpan.FromSeconds(1.5));

        // The spin over, the history row is fetched again (newest first) and the win checked.
        var (ex, _) = app.WaitForLine("Result Ex: ", patience, spinning);
        var (drawn, _) = app.WaitForLine("resText: ", patience, spinning);
        var (win, settled) = app.WaitForLine("Win Text:- ", patience, spinning);
        var number = After(drawn, "resText: ");
        var stake = number switch { "3" => 5, "7" => 10, _ => 0 };
        var bonus = After(ex, "Result Ex: ") switch { "2" => 2, "4" => 4, _ => 1 };
        var winnings = After(win, "Win Text:- ");
        Assert.Equal((stake * 9 * bonus).ToString(CultureInfo.InvariantCulture), winnings);
        rig.Screenshot("game-result.png", TimeSpan.FromSeconds(1));

        if (winnings != "0")
        {
            app.WaitForLine("totalWinText: " + winnings, patience, settled);
            input.Press("c");
            app.WaitForLine("All Draw Info: ", patience, settled);
            app.WaitForLine("totalWinText: 0", patience, settled);
        }

        var closing = app.LogEnd;
        input.Press("Escape");
        app.WaitForLine("Screen shown: Dashboard", patience, closing);
    }

    private static string After(string line, string marker) => line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim();
}
