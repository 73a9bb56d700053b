using System.Runtime.InteropServices;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The player's Linux build as a player meets it: unpacked from its archive and started with no .NET on the PATH,
/// it opens its window, starts its embedded server, signs in as the demo account, shows the lobby and plays one
/// whole draw (the server's draws last 60 s, so this takes one to two minutes).
/// </summary>
[Collection(FixedPortsCollection.Name)]
public class PublishedBuildSmokeTests
{
    [PublishedBuildFact]
    public void ThePublishedBuildPlaysOneWholeDrawAgainstItsEmbeddedServerWithoutDotnet()
    {
        var executable = Environment.GetEnvironmentVariable(PublishedBuildFactAttribute.Variable);
        Assert.False(string.IsNullOrEmpty(executable), $"{PublishedBuildFactAttribute.Variable} names no published build (.ci/run sets it).");
        Assert.True(File.Exists(executable), $"{PublishedBuildFactAttribute.Variable}: {executable} does not exist.");
        using var rig = SmokeRig.WithEmbeddedServer(patience: TimeSpan.FromSeconds(150), keepScreenshots: false);
        var (input, patience) = (rig.Input, rig.Patience);

        var app = rig.StartPublished(executable);
        app.WaitForLine("Embedded server started", patience);
        var window = input.FindWindow("Korvane");
        input.MoveTo(window, 640, 120);
        app.WaitForLine("Screen shown: ", patience);
        AssertNoDotnetMapped(app.Id);

        PlayerSteps.SignIn(rig, app);
        app.WaitForLine("Screen shown: Dashboard", patience);
        PlayerSteps.PlayOneWholeDraw(rig, app, window);

        Assert.DoesNotContain("demo1234", app.Log, StringComparison.Ordinal);
        Assert.True(app.Stop(patience), "The app did not quit after SIGTERM.\n" + app.Log);
        Assert.Equal(0, app.ExitCode);
        app.WaitForLine("Embedded server stopped.", TimeSpan.FromSeconds(5));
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
