/*
 * Moves the clock the server reads separately from the timers that would act on it, to show that
 * each request or message is itself checked against the deadline. After the handshake that is 300
 * + 200 = 500 ms, so the tests step to 499 ms and then to 500.
 */
using System.Net;

namespace Korvane.SocketIo.Tests;

/// <summary>
/// The heartbeat deadline (pingInterval 300 ms + pingTimeout 200 ms on the protocol test host) on a
/// clock whose timers have not run: a request after the deadline finds the session closed all the same.
/// </summary>
public sealed class HeartbeatDeadlineTests : IAsyncLifetime
{
    private readonly LateTimerClock _time = new();
    private TestSocketIoHost _host = null!;
    private PollingClient _client = null!;

    public async Task InitializeAsync()
    {
        _host = await TestSocketIoHost.StartProtocolTestHostAsync(_time);
        _client = new PollingClient(_host.Url);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _host.DisposeAsync();
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("GET")]
    public async Task A_polling_request_after_the_deadline_gets_400_though_no_timer_has_run(string method)
    {
        var (sid, _) = await _client.HandshakeAsync();
        _time.Clock.Advance(TimeSpan.FromMilliseconds(499));
        // An ordinary message is accepted here but does not move the deadline, which still falls
        // one millisecond later.
        Assert.Equal(HttpStatusCode.OK, (await _client.PostAsync(sid, "4still here")).Status);

        _time.Clock.Advance(TimeSpan.FromMilliseconds(1));

        var request = new HttpRequestMessage(new HttpMethod(method), _client.Url(sid));
        if (method == "POST")
        {
            // Even a pong comes too late once the deadline has passed.
            request.Content = new StringContent("3");
        }

        Assert.Equal(HttpStatusCode.BadRequest, (await _client.SendAsync(request)).Status);
    }

    [Fact]
    public async Task A_ping_the_timer_sends_late_gives_the_client_its_whole_timeout_from_then()
    {
        var (sid, _) = await _client.HandshakeAsync();
        // The clock is at 450 ms when the ping timer fires, so the client has until 650, not 500.
        // Its pong at 649 sets the next deadline to 649 + 500 = 1149: a post at 1148 is accepted,
        // one at 1149 is not.
        _time.Clock.Advance(TimeSpan.FromMilliseconds(450));
        _time.Timers.Advance(TimeSpan.FromMilliseconds(300));
        Assert.Equal((HttpStatusCode.OK, "2"), await _client.PollAsync(sid));

        _time.Clock.Advance(TimeSpan.FromMilliseconds(199));
        Assert.Equal(HttpStatusCode.OK, (await _client.PostAsync(sid, "3")).Status);

        // The pong restarts the whole interval and timeout.
        _time.Clock.Advance(TimeSpan.FromMilliseconds(499));
        Assert.Equal(HttpStatusCode.OK, (await _client.PostAsync(sid, "4still here")).Status);
        _time.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(HttpStatusCode.BadRequest, (await _client.PostAsync(sid, "4too late")).Status);
    }

    [Fact]
    public async Task A_websocket_message_after_the_deadline_closes_the_session_instead_of_being_handled()
    {
        await using var ws = await RawWebSocket.ConnectAsync(_host.Url, "/engine.io/?EIO=4&transport=websocket");
        Assert.StartsWith("0{", await ws.ReceiveTextAsync());

        _time.Clock.Advance(TimeSpan.FromMilliseconds(500));
        await ws.SendTextAsync("4too late");

        // Null means the websocket was closed; a handled message would have come back as an echo.
        Assert.Null(await ws.ReceiveAsync());
    }
}
