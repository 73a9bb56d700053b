using System.Runtime.InteropServices;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The player's Linux build as a player meets it: unpacked from its archive and started with no .NET on the PATH,
/// it opens its window, starts its embedded server, signs in as the demo account and shows the lobby; started again
/// against a server of its own with short draws, it plays one whole draw.
/// </summary>
[Collection(EmbeddedServerCollection.Name)]
public class PublishedBuildSmokeTests
{
    // As the wheel game's smoke test: 20 s leaves 10 s to stake, let the last draw's spin end and submit.
    private const int DrawSeconds = 20;

    [PublishedBuildFact]
    public void ThePublishedBuildSignsInOnItsEmbeddedServerAndPlaysOneWholeDrawWithoutDotnet()
    {
        var executable = Environment.GetEnvironmentVariable(PublishedBuildFactAttribute.Variable);
        Assert.False(string.IsNullOrEmpty(executable), $"{PublishedBuildFactAttribute.Variable} names no published build (.ci/run sets it).");
        Assert.True(File.Exists(executable), $"{PublishedBuildFactAttribute.Variable}: {executable} does not exist.");

        using (var rig = SmokeRig.WithEmbeddedServer(keepScreenshots: false))
        {
            var app = rig.StartPublished(executable);
            app.WaitForLine("Embedded server started", rig.Patience);
            var window = rig.Input.FindWindow("Korvane");
            rig.Input.MoveTo(window, 640, 120);
            app.WaitForLine("Screen shown: ", rig.Patience);
            AssertNoDotnetMapped(app.Id);

            PlayerSteps.SignIn(rig, app);
            app.WaitForLine("Screen shown: Dashboard", rig.Patience);
            AssertQuitsCleanly(app, rig.Patience);
            app.WaitForLine("Embedded server stopped.", TimeSpan.FromSeconds(10));
        }

        using (var rig = SmokeRig.WithServer(DrawSeconds, keepScreenshots: false))
        {
            var app = rig.StartPublished(executable);
            var window = rig.Input.FindWindow("Korvane");
            rig.Input.MoveTo(window, 640, 120);
            PlayerSteps.SignIn(rig, app);
            PlayerSteps.PlayOneWholeDraw(rig, app, window);
            AssertQuitsCleanly(app, rig.Patience);
        }
    }

    private static void AssertQuitsCleanly(DesktopProcess app, TimeSpan patience)
    {
        Assert.DoesNotContain("demo1234", app.Log, StringComparison.Ordinal);
        Assert.True(app.Stop(patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
    }

    /// <summary>The running build maps no file of the .NET installation that runs these tests: it brings its own.</summary>
    private static void AssertNoDotnetMapped(int pid)
    {
        // <root>/shared/Microsoft.NETCore.App/<version>/
        var dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var mapped = File.ReadAllLines($"/proc/{pid}/maps")
            .Where(line => line.Contains(dotnetRoot, StringComparison.Ordinal))
            .ToList();
        Assert.True(mapped.Count == 0, $"The published build maps files of {dotnetRoot}:\n{string.Join('\n', mapped.Take(5))}");
    }
}
