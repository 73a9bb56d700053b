using Korvane.Desktop.Rendering;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// The window's place on the screen: opened where it was at the last quit when that still fits a monitor, else
/// fitted to the monitor (<see cref="WindowFit"/>); F11 toggles fullscreen (a borderless window over the whole
/// monitor); the windowed size and position are kept at the quit. raylib reports a monitor's whole area only, not
/// its work area without panels, so the monitor stands for it; the window manager keeps its panels clear.
/// </summary>
internal sealed class WindowPlacement(KeptWindowPlacement kept, ILogger logger)
{
    private PixelRect? _windowed;

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Places the window, opened hidden, and shows it.</summary>
    public void Apply()
    {
        var monitors = Enumerable.Range(0, Raylib.GetMonitorCount()).Select(Monitor).ToList();
        var current = Monitor(Raylib.GetCurrentMonitor());
        PixelRect bounds;
        if (kept.Load(monitors) is { } last)
        {
            bounds = last;
            logger.LogInformation("Window {Width} x {Height} at ({X}, {Y}), as at the last quit.", bounds.Width, bounds.Height, bounds.X, bounds.Y);
        }
        else if (!current.IsEmpty)
        {
            bounds = WindowFit.Start(current);
            logger.LogInformation(
                "Window {Width} x {Height} at ({X}, {Y}), fitted to the monitor's {MonitorWidth} x {MonitorHeight}.",
                bounds.Width, bounds.Height, bounds.X, bounds.Y, current.Width, current.Height);
        }
        else
        {
            // No monitor reported: the size the window opened at, where the window manager put it.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return;
        }

        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Once a frame: F11 goes to fullscreen and back, to the windowed size and place it left.</summary>
    public void Update()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            return;
        }

        if (!IsFullscreen)
        {
            _windowed = Current();
        }

        Raylib.ToggleBorderlessWindowed();
        logger.LogInformation("Fullscreen {State}.", IsFullscreen ? "on" : "off");
    }

    /// <summary>Keeps the windowed size and position for the next start; a minimised window keeps what was kept.</summary>
    public void Save()
    {
        if (Raylib.IsWindowMinimized())
        {
            return;
        }

        try
        {
            kept.Save(IsFullscreen && _windowed is { } windowed ? windowed : Current());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("The window's placement could not be kept: {Message}", e.Message);
        }
    }

    private static PixelRect Current()
    {
        var position = Raylib.GetWindowPosition();
        return new PixelRect((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static PixelRect Monitor(int index)
    {
        var position = Raylib.GetMonitorPosition(index);
        return new PixelRect((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(index), Raylib.GetMonitorHeight(index));
    }
}
