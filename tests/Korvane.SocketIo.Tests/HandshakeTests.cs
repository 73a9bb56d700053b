/*
 * Opens a session over each transport with the same query, connects to the root namespace and
 * checks the handshake that the connection handler sees. The handler passes it to the test through
 * a task, which is awaited under a deadline so that a handler that never runs fails the test.
 */
using System.Net;

namespace Korvane.SocketIo.Tests;

/// <summary>A socket's handshake describes the request that opened its session, on either transport.</summary>
public sealed class HandshakeTests
{
    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task The_handshake_carries_the_opening_requests_query_headers_and_address(string transport)
    {
        var handshake = new TaskCompletionSource<SocketIoHandshake>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var host = await TestSocketIoHost.StartAsync(new SocketIoOptions(), server =>
            server.Of("/").OnConnection(socket => handshake.TrySetResult(socket.Handshake)));
        const string Query = "?EIO=4&transport={0}&team=blue&team=red&name=a%20b";

        if (transport == "websocket")
        {
            await using var client = await RawWebSocket.ConnectAsync(host.Url, "/socket.io/" + string.Format(Query, transport));
            await client.ReceiveTextAsync();
            await client.SendTextAsync("40");
            Check(await handshake.Task.WaitAsync(Deadline.Generous));
        }
        else
        {
            using var client = new PollingClient(host.Url, "/socket.io/");
            var (status, body) = await client.GetAsync("/socket.io/" + string.Format(Query, transport));
            // The 7 is the length of \"sid\":\" with its quotes, so the slice starts at the sid
            // and ends at the next quote.
            var sid = body[(body.IndexOf("\"sid\":\"", StringComparison.Ordinal) + 7)..].Split('"')[0];
            Assert.Equal(HttpStatusCode.OK, status);
            // This post is a second request without the test's query, so the values checked must
            // come from the opening one.
            await client.PostAsync(sid, "40");
            Check(await handshake.Task.WaitAsync(Deadline.Generous));
        }

        void Check(SocketIoHandshake seen)
        {
            // Of the two team values the later one is seen.
            Assert.Equal("red", seen.Query["team"]);
            Assert.Equal("a b", seen.Query["name"]);
            Assert.Equal(transport, seen.Query["transport"]);
            // The upper-case name shows that header lookup ignores case.
            Assert.Equal($"127.0.0.1:{host.Url.Port}", seen.Headers["HOST"]);
            Assert.Equal("127.0.0.1", seen.RemoteAddress);
        }
    }
}
