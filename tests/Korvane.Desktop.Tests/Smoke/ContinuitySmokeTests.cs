using System.Net;
using System.Net.Sockets;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// What the window shows across gaps: a sign-in that waits, the game screen waiting for its channel, and bets that
/// come back after a trip to the lobby. Set KORVANE_SCREENSHOTS to a folder to keep a screenshot of each.
/// </summary>
public class ContinuitySmokeTests
{
    // Where the layout puts the number 3 (the canvas maps 1:1 onto the 1280 x 720 window).
    private const int Number3X = 1064;
    private const int Number3Y = 232;

    [DesktopFact]
    public void Bets_come_back_after_the_lobby_and_a_game_whose_channel_never_connects_returns_there()
    {
        using var rig = SmokeRig.WithServer(drawSeconds: 60);
        var (input, patience) = (rig.Input, rig.Patience);
        var (app, window, shown) = PlayerSteps.StartInTheWheelGame(rig);

        var (_, open) = app.WaitForLine(": Place your chip", patience, shown);
        input.Click(window, Number3X, Number3Y);
        input.Press("7");
        app.WaitForLine("totalPlayText: 4", patience, open);
        input.Press("Return");
        app.WaitForLine(": Bet Submit Success", patience, open);
        input.Press("Escape");
        var left = app.WaitForLine("Screen shown: Dashboard", patience, open).End;

        input.Press("Return");
        var back = app.WaitForLine("Screen shown: Korvane", patience, left).End;
        app.WaitForLine("acceptedTotalText: 4", patience, back);
        input.MoveTo(window, 40, 700);
        rig.Screenshot("game-bets-back.png", TimeSpan.FromSeconds(0.5));

        // The server goes away: in the game opened again the channel never connects, and after 10 s the lobby says so.
        input.Press("Escape");
        var lobby = app.WaitForLine("Screen shown: Dashboard", patience, back).End;
        rig.StopServer();
        input.Press("Return");
        var waiting = app.WaitForLine("Screen shown: Korvane", patience, lobby).End;
        app.WaitForLine(": Connecting to the game…", patience, lobby);
        rig.Screenshot("game-connecting.png", TimeSpan.FromSeconds(2));
        app.WaitForLine("Screen shown: Dashboard", TimeSpan.FromSeconds(20), waiting);
    }

    [DesktopFact]
    public void A_sign_in_that_waits_locks_Login_and_says_signing_in()
    {
        using var rig = SmokeRig.WithServer(drawSeconds: 60);
        // A server that takes the connection and never answers: the sign-in waits.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;

        var app = rig.StartAppAgainst("--server", "127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var window = rig.Input.FindWindow("Korvane");
        rig.Input.MoveTo(window, 40, 700);
        app.WaitForLine("Screen shown: Login", rig.Patience);
        Thread.Sleep(500);
        rig.Input.SignIn("demo", "demo1234");

        app.WaitForLine("btnLogin/caption: Signing in…", rig.Patience);
        rig.Screenshot("login-signing-in.png", TimeSpan.FromSeconds(0.5));
    }
}
