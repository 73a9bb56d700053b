namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// A test of the player's build that publish.sh makes, unpacked, whose executable KORVANE_PUBLISHED_APP names
/// (.ci/run sets it). Without it the test is skipped, except in CI (CI=true), where it fails the run; so do missing
/// display tools, as for <see cref="DesktopFactAttribute"/>.
/// </summary>
public sealed class PublishedBuildFactAttribute : FactAttribute
{
    public const string Variable = "KORVANE_PUBLISHED_APP";

    public PublishedBuildFactAttribute()
    {
        if (Tools.IsCi)
        {
            return;
        }

        var missing = new[] { "Xvfb", "xdotool" }.Where(tool => Tools.Find(tool) is null).ToArray();
        if (missing.Length > 0)
        {
            Skip = $"Needs {string.Join(" and ", missing)}: apt-get install -y --no-install-recommends xvfb xauth xdotool imagemagick";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"Needs a published build: ./publish.sh linux-x64, unpack dist/korvane-linux-x64.tar.gz, and set {Variable} to its Korvane/Korvane.";
        }
    }
}
