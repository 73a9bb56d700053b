namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// A session played in the real window under a virtual display with --record replays with --replay, no window and
/// no network, identical frame by frame; and the file never holds the typed password.
/// </summary>
[Collection(EmbeddedServerCollection.Name)]
public class RecordedSessionSmokeTests
{
    [DesktopFact]
    public void A_sign_in_recorded_in_the_window_replays_identical_without_it()
    {
        using var rig = SmokeRig.WithEmbeddedServer(keepScreenshots: false);
        using var folder = new TempDirectory();
        var session = Path.Combine(folder.Path, "sign-in.ksession");
        var (input, patience) = (rig.Input, rig.Patience);

        var app = rig.StartAppAgainst("--record", session);
        app.WaitForLine("Screen shown: Login", patience);
        var window = input.FindWindow("Korvane");
        input.MoveTo(window, 640, 120);
        Thread.Sleep(500);
        input.Type("demo");
        input.Press("Tab");
        input.Type("demo1234");
        input.Press("Return");
        app.WaitForLine("Screen shown: Dashboard", patience);
        app.WaitForLine(": 10000", patience);
        Thread.Sleep(1500);
        Assert.True(app.Stop(patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        app.WaitForLine("Session recorded: ", TimeSpan.FromSeconds(5));

        var replayed = Tools.Run(
            Tools.DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "Korvane.Desktop.dll"), "--replay", session], new Dictionary<string, string>(), patience);

        Assert.Matches(@"^replayed \d+ frames: identical$", replayed.Trim());
        Assert.DoesNotContain("demo1234", File.ReadAllText(session), StringComparison.Ordinal);
    }
}
