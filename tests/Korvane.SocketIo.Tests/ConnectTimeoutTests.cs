/*
 * Opens a raw websocket session that sends no namespace connect packet, and moves a fake clock to
 * the one-second connect deadline to see the server close it.
 */
using Microsoft.Extensions.Time.Testing;

namespace Korvane.SocketIo.Tests;

/// <summary>The connect deadline, on a fake clock.</summary>
public sealed class ConnectTimeoutTests
{
    [Fact]
    public async Task A_session_that_never_connects_to_a_namespace_is_closed_at_the_connect_timeout()
    {
        var time = new FakeTimeProvider();
        // The five-minute ping interval keeps the heartbeat out of this one-second run.
        var options = new SocketIoOptions { ConnectTimeout = TimeSpan.FromSeconds(1), PingInterval = TimeSpan.FromMinutes(5) };
        await using var host = await TestSocketIoHost.StartAsync(options, server => server.Of("/"), time);
        await using var ws = await RawWebSocket.ConnectAsync(host.Url, "/socket.io/?EIO=4&transport=websocket");
        Assert.StartsWith("0{", await ws.ReceiveTextAsync());

        // At 999 ms the client's ping still gets its pong, so one more millisecond is what ends
        // the session.
        time.Advance(TimeSpan.FromMilliseconds(999));
        await ws.SendTextAsync("2");
        Assert.Equal("3", await ws.ReceiveTextAsync());
        time.Advance(TimeSpan.FromMilliseconds(1));

        Assert.True(await ws.ClosedByServerAsync());
    }
}
