/*
 * Pits a polling client that stops polling against a websocket client that reads each broadcast
 * before the next is sent. The first must be dropped once its unsent data passes the buffer limit,
 * and the second must miss nothing.
 */
using System.Net;

namespace Korvane.SocketIo.Tests;

/// <summary>One client that stops reading must not hold up, or grow memory for, the others.</summary>
public sealed class SlowClientTests
{
    [Fact]
    public async Task A_client_that_never_reads_is_dropped_while_the_others_get_every_broadcast()
    {
        var recorder = new ServerRecorder();
        SocketIoNamespace? root = null;
        // The long ping interval keeps a ping timeout from being what closes the slow client.
        var options = new SocketIoOptions { MaxBufferedBytes = 64 * 1024, PingInterval = TimeSpan.FromMinutes(5) };
        await using var host = await TestSocketIoHost.StartAsync(options, server =>
        {
            root = server.Of("/");
            root.OnConnection(socket =>
            {
                recorder.Connected(socket);
                socket.OnDisconnect(reason => recorder.Disconnected(socket, reason));
            });
        });
        using var slow = new PollingClient(host.Url, "/socket.io/");
        var (sid, _) = await slow.HandshakeAsync();
        await slow.PostAsync(sid, "40");
        var (_, connected) = await slow.PollAsync(sid);
        // Cuts the id out of the connect reply: in 40{"sid":"abc"} the colon is at 8, so the slice
        // starts at 10 and leaves off the closing quote and brace.
        var slowId = connected[(connected.IndexOf(':') + 2)..^2];
        await using var fast = await RawWebSocket.ConnectAsync(host.Url, "/socket.io/?EIO=4&transport=websocket");
        await fast.ReceiveTextAsync();
        await fast.SendTextAsync("40");
        await fast.ReceiveTextAsync();

        // In step with the reader that keeps up, so only the other one falls behind.
        var payload = new string('x', 2000);
        // 100 payloads of 2,000 characters make 200,000, about three times the 65,536-byte limit.
        for (var i = 0; i < 100; i++)
        {
            root!.Emit("Timer", i, payload);
            Assert.StartsWith($"42[\"Timer\",{i},", await fast.ReceiveTextAsync());
        }

        Assert.Equal("transport error", await recorder.DisconnectReasonAsync(slowId));

        Assert.Single(root!.Sockets);
        Assert.Equal(HttpStatusCode.BadRequest, (await slow.PollAsync(sid)).Status);
    }
}
