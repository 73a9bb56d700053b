using Korvane.Client.Platform;
using Korvane.Engine.Platform;

namespace Korvane.Desktop.Platform;

/// <summary>Device facts of the desktop: the id kept in the data dir, the window's size, reachability, display sleep.</summary>
internal sealed class DesktopDeviceInfo(string uniqueId, Func<(int Width, int Height)> windowSize, NetworkReachability reachability) : IDeviceInfo
{
    public string UniqueId => uniqueId;

    public (int Width, int Height) ScreenSize => windowSize();

    public bool IsNetworkReachable => reachability.IsReachable;

    /// <summary>
    /// Windows keeps the display on for the main thread's lifetime; other desktops offer no such call to a plain
    /// window, so there it is a no-op.
    /// </summary>
    public void SetSleepTimeoutNever()
    {
        if (OperatingSystem.IsWindows())
        {
            NativeMethods.SetThreadExecutionState(NativeMethods.DisplayRequiredContinuous);
        }
    }
}
