namespace Korvane.Client.Tests.Screens;

/// <summary>A fact about platforms without Windows' execution-state call; skipped on Windows, which has it.</summary>
internal sealed class NotOnWindowsFactAttribute : FactAttribute
{
    public NotOnWindowsFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Windows has the display-on call";
        }
    }
}
