namespace Korvane.Engine.Platform;

/// <summary>Facts about the device the game runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>The device's unique identifier; stable across runs and logouts.</summary>
    string UniqueId { get; }

    /// <summary>The screen (window) size in pixels now.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Whether a network is available at all (not whether the servers answer).</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Asks the platform to keep the display from sleeping; a no-op where there is nothing to ask.</summary>
    void SetSleepTimeoutNever();
}
