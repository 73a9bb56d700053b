/*
 * Checks when a server counts as reachable, with a delegate standing in for the network interfaces
 * and a fake clock for time. Loopback hosts are reachable whatever the delegate says, and other
 * hosts follow its answer, which is reused for up to a second.
 */
using Korvane.Desktop.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Desktop.Tests.Platform;

public class NetworkReachabilityTests
{
    private readonly FakeTimeProvider _time = new();

    [Theory]
    [InlineData("localhost")]
    [InlineData("LOCALHOST")]
    [InlineData("game.localhost")]
    [InlineData("127.0.0.1")]
    [InlineData("127.5.6.7")]
    [InlineData("::1")]
    public void AServerOnThisMachineIsReachableWithoutAnyNetwork(string host)
    {
        // The delegate reports no network, so a true result can only come from the host name or
        // address.
        var reachability = new NetworkReachability(host, _time, () => false);

        Assert.True(reachability.IsReachable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARemoteServerFollowsTheNetworkInterfaces(bool up) =>
        Assert.Equal(up, new NetworkReachability("game.example", _time, () => up).IsReachable);

    [Fact]
    public void TheInterfacesAreReadAtMostOnceASecond()
    {
        var reads = 0;
        var up = true;
        var reachability = new NetworkReachability("10.0.0.5", _time, () =>
        {
            reads++;
            return up;
        });

        Assert.True(reachability.IsReachable);
        up = false;
        _time.Advance(TimeSpan.FromMilliseconds(900));
        Assert.True(reachability.IsReachable);
        // This completes 1000 ms since the first read, so the interfaces are read again: three
        // queries, two reads.
        _time.Advance(TimeSpan.FromMilliseconds(100));
        Assert.False(reachability.IsReachable);
        Assert.Equal(2, reads);
    }
}
