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

    private static void Answer(ScreenHost app, string endpoint, string reply)
    {
        app.Web.To(endpoint)[^1].Reply(reply);
        app.Host.StepFrame();
    }
}
