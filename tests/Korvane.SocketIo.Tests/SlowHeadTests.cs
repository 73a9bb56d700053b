using Korvane.SocketIo.ProtocolHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.SocketIo.Tests;

/// <summary>
/// Connections whose first request head comes slowly, on a raw connection and a fake clock: one
/// deadline holds for the whole head whichever way it goes, and one address holds only so many of them.
/// </summary>
public sealed class SlowHeadTests : IAsyncLifetime
{
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);
    private readonly TimerCountingClock _time = new();
    private TestSocketIoHost _host = null!;

    public async Task InitializeAsync() => _host = await TestSocketIoHost.StartAsync(app =>
    {
        var connections = app.Services.GetRequiredService<EngineIoConnections>();
        connections.Time = _time;
        connections.HeadTimeout = HeadTimeout;
        connections.MaxIncompleteHeadsPerAddress = 3;
        ProtocolTestHost.Configure(app, app.Services.GetRequiredService<ILoggerFactory>(), TimeProvider.System);
    });

    public async Task DisposeAsync() => await _host.DisposeAsync();

    [Theory]
    [InlineData("an upgrade to an endpoint here", "GET /engine.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: local")]
    [InlineData("a request for another path", "GET /elsewhere HTTP/1.1\r\nHost: local")]
    [InlineData("a polling POST", "POST /engine.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: local")]
    public async Task A_head_still_incomplete_at_the_deadline_gets_408_and_the_connection_ends(string _, string part)
    {
        using var connection = await RawConnection.ConnectAsync(_host.Url);
        await connection.SendAsync(part);
        await WaitUntilIncompleteAsync(1);

        _time.Advance(HeadTimeout);

        Assert.StartsWith("HTTP/1.1 408 ", await connection.ReadHeadAsync());
        Assert.True(await connection.EndedAsync());
    }

    [Fact]
    public async Task A_head_that_ends_before_the_deadline_is_served_whichever_way_it_goes()
    {
        using var connection = await RawConnection.ConnectAsync(_host.Url);
        await connection.SendAsync("GET /engine.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: local");
        await WaitUntilIncompleteAsync(1);
        _time.Advance(HeadTimeout - TimeSpan.FromMilliseconds(1));

        await connection.SendAsync("host\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 200 ", await connection.ReadHeadAsync());
    }

    [Fact]
    public async Task One_address_holds_only_so_many_connections_whose_heads_are_incomplete()
    {
        var slow = new List<RawConnection>();
        for (var i = 0; i < 3; i++)
        {
            slow.Add(await RawConnection.ConnectAsync(_host.Url));
            await slow[i].SendAsync("GET /engine.io/?EIO=4&transport=polling HTTP/1.1\r\n");
        }

        await WaitUntilIncompleteAsync(3);
        using (var refused = await RawConnection.ConnectAsync(_host.Url))
        {
            Assert.True(await refused.EndedAsync());
        }

        // One head ends, and its place is free for another connection.
        await slow[0].SendAsync("Host: localhost\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 ", await slow[0].ReadHeadAsync());
        using var next = await RawConnection.ConnectAsync(_host.Url);
        await next.SendAsync("GET /engine.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: localhost\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 ", await next.ReadHeadAsync());
        slow.ForEach(c => c.Dispose());
    }

    /// <summary>Waits until the server holds that many connections with an incomplete head (each has its deadline on the clock by then).</summary>
    private async Task WaitUntilIncompleteAsync(int count)
    {
        using var timeout = new CancellationTokenSource(Deadline.Generous);
        while (_time.Timers < count)
        {
            await Task.Delay(5, timeout.Token);
        }
    }

    /// <summary>A fake clock that counts the timers made on it (a head deadline is one).</summary>
    private sealed class TimerCountingClock : FakeTimeProvider
    {
        private int _timers;

        public int Timers => Volatile.Read(ref _timers);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            Interlocked.Increment(ref _timers);
            return base.CreateTimer(callback, state, dueTime, period);
        }
    }
}
