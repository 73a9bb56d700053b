using System.Diagnostics;
using System.Globalization;

namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// An Xvfb server (1280 x 720 unless told) on a display number it picks itself (-displayfd), so parallel runs never collide.
/// No window manager runs on it: keyboard focus follows the pointer.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public VirtualDisplay(int width = 1280, int height = 720)
    {
        var screen = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24");
        var start = new ProcessStartInfo(Tools.Require("Xvfb"), ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } number)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }

        Name = ":" + int.Parse(number.Trim(), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The DISPLAY value, e.g. ":3".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(10_000);
        }

        _server.Dispose();
    }
}
