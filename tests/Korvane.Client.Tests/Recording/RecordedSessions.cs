using Korvane.Client.Layouts;
using Korvane.Client.Tests.Screens;
using Korvane.Engine;

namespace Korvane.Client.Tests.Recording;

/// <summary>
/// Sessions played as a player would, recorded as they play. The committed ones live in Sessions/ beside this file;
/// <c>KORVANE_RERECORD=1 dotnet test tests/Korvane.Client.Tests --filter A_committed_session_replays_identical</c>
/// plays them again and writes them over the committed files before replaying them.
/// </summary>
internal static class RecordedSessions
{
    public const string RerecordVariable = "KORVANE_RERECORD";

    /// <summary>The committed sessions: file name, and the play that records it.</summary>
    public static IReadOnlyDictionary<string, Func<byte[]>> Plays { get; } = new Dictionary<string, Func<byte[]>>
    {
        ["sign-in-to-the-lobby.ksession"] = SignInToTheLobby,
        ["a-draw-won-and-claimed.ksession"] = ADrawWonAndClaimed,
        ["a-drop-and-the-popup.ksession"] = ADropAndThePopup,
    };

    /// <summary>The committed session's path beside the tests; recorded again first, into the source tree too, when <see cref="RerecordVariable"/> is 1.</summary>
    public static string Committed(string file, [System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        var copy = Path.Combine(AppContext.BaseDirectory, "Recording", "Sessions", file);
        if (Environment.GetEnvironmentVariable(RerecordVariable) == "1")
        {
            var recorded = Plays[file]();
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(source)!, "Sessions", file), recorded);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.WriteAllBytes(copy, recorded);
        }

        return copy;
    }

    /// <summary>A sign-in on the login screen (fake service), the lobby, its balance refresh, and the window closed.</summary>
    public static byte[] SignInToTheLobby()
    {
        var file = new MemoryStream();
        using (var recorder = new SessionRecorder(file, compress: false))
        {
            using var app = new ScreenHost(recorder: recorder);
            var host = app.Host;
            app.Start("Login");
            host.Type("userid", ScreenHost.UserId);
            host.PressKey(Key.Tab);
            host.Type("password", ScreenHost.Password);
            host.PressKey(Key.Enter);
            host.StepSeconds(0.3);
            Answer(app, "authenticateUser/", """{"code":"success"}""");
            host.StepSeconds(0.2);
            Answer(app, "getUserByUserid/", ScreenHost.UserReply("2500"));
            host.StepSeconds(1);
            Assert.Equal("Dashboard", host.ActiveScreenName);
            Answer(app, "checkUserLoginInfo/", """{"code":"success"}""");
            host.StepSeconds(0.25);
            Answer(app, "getUserByUserid/", ScreenHost.UserReply("2750"));
            Assert.Equal("2750", host.LabelText("balanceText"));
            host.StepSeconds(2);
        }

        return file.ToArray();
    }

    /// <summary>The game screen over the fakes: stakes on 6 and 1, the bet, the draw's countdown, 6 with a 2x bonus, the win claimed.</summary>
    public static byte[] ADrawWonAndClaimed()
    {
        var file = new MemoryStream();
        using (var recorder = new SessionRecorder(file, compress: false))
        {
            using var game = new KorvaneGame(point: "1000", app: new ScreenHost(recorder: recorder));
            var host = game.Host;
            game.AnswerBalance("1000");
            game.Answer("getResults/", KorvaneGame.Results(("2", "")));
            game.Answer("checkWin/", KorvaneGame.Code("0"));
            game.AnswerBalance("1000");
            game.GameStart();
            game.AnswerBalance("1000");
            for (var sec = 15; sec > 10; sec--)
            {
                game.Timer(sec.ToString(System.Globalization.CultureInfo.InvariantCulture));
                host.StepSeconds(1);
            }

            game.PickChip(50);
            host.Click("Number6");
            host.PressKey(Key.Keypad1);
            host.Click("btnBetOk");
            game.Answer("playGameNows", KorvaneGame.Code("success"));
            game.AnswerBalance("900");
            for (var sec = 10; sec >= 0; sec--)
            {
                game.Timer(sec.ToString(System.Globalization.CultureInfo.InvariantCulture));
                host.StepSeconds(1);
            }

            game.Raise("GameEnd", KorvaneGame.Announcement("0", "Korvane"));
            game.GameResult("6", "2");
            host.StepSeconds(5.1);
            game.Answer("getResults/", KorvaneGame.Results(("6", "2"), ("2", "")));
            game.Answer("checkWin/", KorvaneGame.Code("900"));
            game.AnswerBalance("900");
            Assert.Equal("900", game.Win);
            host.Click("btnClaim");
            game.Answer("drawClaimAll/", KorvaneGame.Code("success"));
            game.AnswerBalance("1800");
            Assert.Equal("1800", game.Balance);
            host.StepSeconds(1);
        }

        return file.ToArray();
    }

    /// <summary>The game screen over the fakes: the channel drops, the lobby shows the popup; the network goes, the popup is acknowledged.</summary>
    public static byte[] ADropAndThePopup()
    {
        var file = new MemoryStream();
        using (var recorder = new SessionRecorder(file, compress: false))
        {
            using var game = new KorvaneGame(app: new ScreenHost(recorder: recorder));
            var host = game.Host;
            game.AnswerBalance("1500");
            game.Raise("disconnect", "\"transport close\"");
            host.StepFrame();
            Assert.Equal(KorvaneScreens.Dashboard, host.ActiveScreenName);
            host.StepSeconds(1);
            Assert.NotNull(host.Find("NetPopup"));
            host.Click("btnOk");
            host.StepSeconds(1);
            game.App.Device.IsNetworkReachable = false;
            host.StepSeconds(8);
            game.App.Device.IsNetworkReachable = true;
            host.StepSeconds(8);
        }

        return file.ToArray();
    }

    private static void Answer(ScreenHost app, string endpoint, string reply)
    {
        app.Web.To(endpoint)[^1].Reply(reply);
        app.Host.StepFrame();
    }
}
