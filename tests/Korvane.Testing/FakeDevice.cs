using Korvane.Engine.Platform;

namespace Korvane.Testing;

/// <summary>A device with a settable id and screen size that counts the display-sleep requests.</summary>
public sealed class FakeDevice : IDeviceInfo
{
    public string UniqueId { get; set; } = "device-A1";

    public (int Width, int Height) ScreenSize { get; set; } = (1280, 720);

    public bool IsNetworkReachable { get; set; } = true;

    public int SleepTimeoutNeverRequests { get; private set; }

    public void SetSleepTimeoutNever() => SleepTimeoutNeverRequests++;
}
