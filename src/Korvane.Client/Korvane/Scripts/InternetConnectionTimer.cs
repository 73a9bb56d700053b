using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// Watches the network every frame. Once the network was seen reachable, its loss while the game screen shows
/// sends the player to the lobby, which then tells them. A screen that starts without network is left alone
/// until the network comes and goes again.
/// </summary>
public sealed class InternetConnectionTimer : Component
{
    /// <summary>Armed flag: false while a loss is awaited, true after a loss until the network is seen again.</summary>
    public bool isTimeToCheckInternet = true;

    private bool isConnected;

    protected override void Update()
    {
        var connected = Services.DeviceInfo.IsNetworkReachable;
        if (connected == isConnected)
        {
            return;
        }

        isConnected = connected;
        if (connected)
        {
            isTimeToCheckInternet = false;
            return;
        }

        if (!isTimeToCheckInternet)
        {
            isTimeToCheckInternet = true;
            KorvaneManager.gm?.openInternetPoup();
        }
    }
}
