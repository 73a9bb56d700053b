using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.SocketIo.Tests;

/// <summary>
/// Polling sessions that no namespace has connected on yet, held to a few per address. Without the cap one address
/// opened 3,900 such sessions a second, each kept for its connect timeout (39 s on average): some 150,000 at once;
/// now it holds <see cref="SocketIoOptions.MaxPendingSessionsPerAddress"/> (256 by default) and the rest are refused.
/// </summary>
public sealed class PendingSessionTests
{
    private const int Cap = 2;
    private const string Handshake = "/socket.io/?EIO=4&transport=polling";
    private static readonly (HttpStatusCode, string) Refused = (HttpStatusCode.Forbidden, """{"code":4,"message":"Forbidden"}""");
    private static readonly TimeSpan ConnectTimeout = new SocketIoOptions().ConnectTimeout;

    public static TheoryData<string> WaysOut => ["connect", "close", "upgrade", "time out"];

    [Theory]
    [MemberData(nameof(WaysOut))]
    public async Task A_pending_session_gives_its_place_back_once_it_connects_upgrades_or_ends(string wayOut)
    {
        var time = new FakeTimeProvider();
        await using var host = await StartAsync(time);
        using var client = new PollingClient(host.Url, "/socket.io/");
        var (sid, _) = await client.HandshakeAsync();

        // The first session is near its connect timeout, the second fresh.
        time.Advance(ConnectTimeout - TimeSpan.FromSeconds(1));
        await client.HandshakeAsync();
        Assert.Equal(Refused, await client.GetAsync(Handshake));

        await using var upgraded = wayOut == "upgrade" ? await UpgradeAsync(host, sid) : null;
        switch (wayOut)
        {
            case "connect":
                Assert.Equal((HttpStatusCode.OK, "ok"), await client.PostAsync(sid, "40"));
                break;
            case "close":
                Assert.Equal((HttpStatusCode.OK, "ok"), await client.PostAsync(sid, "1"));
                break;
            case "time out":
                time.Advance(TimeSpan.FromSeconds(1));
                break;
        }

        await client.HandshakeAsync();
        Assert.Equal(Refused, await client.GetAsync(Handshake));
    }

    [Fact]
    public async Task Clients_that_connect_do_not_count_however_many_share_an_address()
    {
        await using var host = await StartAsync(new FakeTimeProvider());
        using var client = new PollingClient(host.Url, "/socket.io/");
        for (var i = 0; i < 3 * Cap; i++)
        {
            var (sid, _) = await client.HandshakeAsync();
            Assert.Equal((HttpStatusCode.OK, "ok"), await client.PostAsync(sid, "40"));
        }

        for (var i = 0; i < Cap; i++)
        {
            await client.HandshakeAsync();
        }

        Assert.Equal(Refused, await client.GetAsync(Handshake));
    }

    private static Task<TestSocketIoHost> StartAsync(FakeTimeProvider time) =>
        TestSocketIoHost.StartAsync(new SocketIoOptions { MaxPendingSessionsPerAddress = Cap }, server => server.Of("/"), time);

    /// <summary>Takes the polling session over with a websocket, and returns once the upgrade is complete.</summary>
    private static async Task<RawWebSocket> UpgradeAsync(TestSocketIoHost host, string sid)
    {
        var ws = await RawWebSocket.ConnectAsync(host.Url, $"/socket.io/?EIO=4&transport=websocket&sid={sid}");
        await ws.SendTextAsync("2probe");
        Assert.Equal("3probe", await ws.ReceiveTextAsync());
        await ws.SendTextAsync("5");

        // The websocket's packets are handled in order: a ping is answered once the upgrade has taken effect.
        await ws.SendTextAsync("2");
        Assert.Equal("3", await ws.ReceiveTextAsync());
        return ws;
    }
}
