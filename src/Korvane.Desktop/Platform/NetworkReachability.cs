using System.Net;
using System.Net.NetworkInformation;

namespace Korvane.Desktop.Platform;

/// <summary>
/// Whether the game's server can be reached at all, as far as the machine can tell without asking the server.
/// A server on this machine (the embedded one, or any loopback address) is always reachable: a box with no network
/// at all can still play against it, and losing the LAN must not send that player back to the lobby.
/// Otherwise the network counts as up while any non-loopback interface is operational. The interface list is read
/// at most once a second, since the game asks every frame.
/// </summary>
internal sealed class NetworkReachability(string serverHost, TimeProvider time, Func<bool>? interfacesUp = null)
{
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    private readonly bool _serverIsLocal = IsLoopbackHost(serverHost);
    private readonly Func<bool> _interfacesUp = interfacesUp ?? AnyOperationalInterface;
    private long _checkedAt = long.MinValue;
    private bool _lastAnswer;

    public bool IsReachable
    {
        get
        {
            if (_serverIsLocal)
            {
                return true;
            }

            var now = time.GetTimestamp();
            if (_checkedAt == long.MinValue || time.GetElapsedTime(_checkedAt, now) >= RefreshInterval)
            {
                _lastAnswer = _interfacesUp();
                _checkedAt = now;
            }

            return _lastAnswer;
        }
    }

    internal static bool IsLoopbackHost(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    private static bool AnyOperationalInterface()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
