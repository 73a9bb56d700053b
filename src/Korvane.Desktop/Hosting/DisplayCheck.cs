using System.Globalization;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// raylib's window layer on Linux speaks X11 and crashes the process when it finds no display, so the app looks
/// first and stops with a clear message instead.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can open here, or null when a display looks available (always on Windows and macOS).</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool> fileExists)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "There is no X display: DISPLAY is not set (on Wayland, XWayland provides one; on a server, run under Xvfb).";
        }

        // A local display ":N" or ":N.S" listens on /tmp/.X11-unix/XN; remote ones ("host:N") are left to X itself.
        if (display.StartsWith(':') && int.TryParse(display[1..].Split('.')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            && !fileExists($"/tmp/.X11-unix/X{number}"))
        {
            return $"The X display {display} is not running (no /tmp/.X11-unix/X{number}).";
        }

        return null;
    }
}
