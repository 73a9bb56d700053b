using System.Globalization;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// One whole draw of the wheel game as a player plays it: the executable against a reference server started on its
/// own with short draws, chips picked with a key and with the pointer, two numbers staked (digit key and click), the
/// bets submitted, the wheel's spin, the history row and the win, and a claim when there is one. Set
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

    // Where the layout puts the chip of 5 and the number 3 (the canvas maps 1:1 onto the 1280 x 720 window).
    private const int Chip5X = 790;
    private const int Chip5Y = 470;
    private const int Number3X = 1064;
    private const int Number3Y = 232;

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

        using var app = new DesktopProcess(
            display.Name, data.Path, home.Path,
            "--server", "localhost:" + server.WebPort.ToString(CultureInfo.InvariantCulture), "--trust-cert", server.CertificatePath);
        var window = input.FindWindow("Korvane");
        input.MoveTo(window, 640, 120);
        app.WaitForLine("Screen shown: Login", Patience);
        Thread.Sleep(500);
        input.Type("demo");
        input.Press("Tab");
        input.Type("demo1234");
        input.Press("Return");
        app.WaitForLine(": FUNdemo", Patience);
        app.WaitForLine(": 10000", Patience);

        input.Press("Return");
        var (_, shown) = app.WaitForLine("Screen shown: Korvane", Patience, 0);
        Thread.Sleep(500);
        // Chips can be picked at any time; betting opens only with a draw.
        input.Click(window, Chip5X, Chip5Y);

        // A fresh draw: betting closes in the draw the screen opened into, then opens with the next one.
        var (_, closed) = app.WaitForLine(": No More Bet Please", Patience, shown);
        var (_, open) = app.WaitForLine(": Place your chip", Patience, closed);
        input.Click(window, Number3X, Number3Y);
        app.WaitForLine("Number3/pill/playValueText: 5", Patience, open);
        input.Press("F3");
        input.Press("7");
        app.WaitForLine("Number7/pill/playValueText: 10", Patience, open);
        app.WaitForLine("totalPlayText: 15", Patience, open);
        // The wheel comes to rest on the last draw's number about 5 s into this one, and the history row fills.
        app.WaitForLine("Result Ex: ", Patience, open);
        input.MoveTo(window, 40, 700);
        DesktopSmokeTests.Screenshot(display, screenshots, "game-betting.png", TimeSpan.FromSeconds(0.3));

        input.Press("Return");
        var (_, submitted) = app.WaitForLine(": Bet Submit Success", Patience, open);

        // The accepted stakes stay in view on their numbers and beside Play, also once betting has closed.
        app.WaitForLine("Number7/acceptedPill/acceptedValueText: 10", Patience, open);
        app.WaitForLine("acceptedTotalText: 15", Patience, open);
        DesktopSmokeTests.Screenshot(display, screenshots, "game-accepted.png", TimeSpan.FromSeconds(0.3));
        app.WaitForLine(": No More Bet Please", Patience, submitted);
        DesktopSmokeTests.Screenshot(display, screenshots, "game-closed.png", TimeSpan.FromSeconds(0.3));

        var (_, spinning) = app.WaitForLine("Want Angle:- ", Patience, submitted);
        DesktopSmokeTests.Screenshot(display, screenshots, "game-spinning.png", TimeSpan.FromSeconds(1.5));

        // The spin over, the history row is fetched again (newest first) and the win checked.
        var (ex, _) = app.WaitForLine("Result Ex: ", Patience, spinning);
        var (drawn, _) = app.WaitForLine("resText: ", Patience, spinning);
        var (win, settled) = app.WaitForLine("Win Text:- ", Patience, spinning);
        var number = After(drawn, "resText: ");
        var stake = number switch { "3" => 5, "7" => 10, _ => 0 };
        var bonus = After(ex, "Result Ex: ") switch { "2" => 2, "4" => 4, _ => 1 };
        var winnings = After(win, "Win Text:- ");
        Assert.Equal((stake * 9 * bonus).ToString(CultureInfo.InvariantCulture), winnings);
        DesktopSmokeTests.Screenshot(display, screenshots, "game-result.png", TimeSpan.FromSeconds(1));

        if (winnings != "0")
        {
            app.WaitForLine("totalWinText: " + winnings, Patience, settled);
            input.Press("c");
            app.WaitForLine("All Draw Info: ", Patience, settled);
            app.WaitForLine("totalWinText: 0", Patience, settled);
        }

        var closing = app.LogEnd;
        input.Press("Escape");
        app.WaitForLine("Screen shown: Dashboard", Patience, closing);

        Assert.True(app.Stop(Patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain("demo1234", app.Log, StringComparison.Ordinal);
    }

    private static string After(string line, string marker) => line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim();
}
