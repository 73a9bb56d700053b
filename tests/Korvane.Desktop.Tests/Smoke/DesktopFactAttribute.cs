namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// A test that drives the real window under a virtual X server. Where Xvfb or xdotool is missing it is skipped with
/// the packages to install, except in CI (CI=true), where the missing tool is a failure of the run.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool" }.Where(tool => Tools.Find(tool) is null).ToArray();
        if (missing.Length > 0 && !Tools.IsCi)
        {
            Skip = $"Needs {string.Join(" and ", missing)}: apt-get install -y --no-install-recommends xvfb xauth xdotool imagemagick";
        }
    }
}
