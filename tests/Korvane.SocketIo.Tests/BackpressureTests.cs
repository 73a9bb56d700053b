/*
 * Checks what the server does with a client that stops reading: below MaxBufferedBytes its
 * messages wait and arrive later, above it the client is dropped, and the other room member gets
 * its broadcasts in both cases. Each test starts a host through StartAsync, which sets the
 * namespace field and the handlers, then joins a slow and a steady client with JoinAsync before it
 * broadcasts. TimersAsync reads back the numbers a client got.
 */
using System.Text.Json.Nodes;

namespace Korvane.SocketIo.Tests;

/// <summary>
/// Room broadcasts to official clients over websockets while one of them stops reading (its
/// process is frozen), so the server's writes to it meet a full connection.
/// </summary>
public sealed class BackpressureTests
{
    private const string Room = "Korvane";

    private readonly ServerRecorder _recorder = new();
    private SocketIoNamespace _root = null!;

    [Fact]
    public async Task A_room_broadcast_reaches_a_reader_that_stalls_exactly_once_and_in_order()
    {
        // The 120 payloads of 64 KiB make 7.5 MiB, well under this limit, so the slow reader must
        // not be dropped.
        await using var host = await StartAsync(maxBufferedBytes: 64 * 1024 * 1024);
        await using var slow = await OfficialClient.StartAsync(host.Url);
        await using var steady = await OfficialClient.StartAsync(host.Url);
        await JoinAsync(slow, "slow");
        await JoinAsync(steady, "steady");

        // Far more than the loopback connection holds, sent while the slow reader is frozen.
        const int count = 120;
        var payload = new string('x', 64 * 1024);
        await slow.SendAsync(new { op = "freeze", ms = 1500 });
        for (var i = 0; i < count; i++)
        {
            _root.EmitToRoom(Room, "Timer", i, payload);
        }

        Assert.Equal(Enumerable.Range(0, count), await TimersAsync(steady, "steady", count));
        Assert.Equal(Enumerable.Range(0, count), await TimersAsync(slow, "slow", count));
        await slow.WaitForAsync(r => OfficialClient.Is(r, "thawed"));
        // One more broadcast after the thaw: had an earlier Timer been delivered twice, the extra
        // one would be read here instead of 120.
        _root.EmitToRoom(Room, "Timer", count, "last");
        Assert.Equal([count], await TimersAsync(slow, "slow", 1));
        Assert.DoesNotContain(slow.Seen, r => OfficialClient.Is(r, "disconnect"));
    }

    [Fact]
    public async Task A_reader_that_stalls_is_dropped_at_the_buffer_limit_while_the_others_keep_getting_every_broadcast()
    {
        // Room for about four payloads of 64 KiB, so the limit is met soon after the connection
        // itself is full.
        await using var host = await StartAsync(maxBufferedBytes: 256 * 1024);
        await using var slow = await OfficialClient.StartAsync(host.Url);
        await using var steady = await OfficialClient.StartAsync(host.Url);
        var slowId = await JoinAsync(slow, "slow");
        await JoinAsync(steady, "steady");

        await slow.SendAsync(new { op = "freeze", ms = 10_000 });
        var payload = new string('x', 64 * 1024);
        var dropped = _recorder.DisconnectReasonAsync(slowId);
        var sent = 0;

        // In step with the steady reader, so only the frozen one falls behind; bounded, should the drop never come.
        while (!dropped.IsCompleted && sent < 2000)
        {
            _root.EmitToRoom(Room, "Timer", sent, payload);
            Assert.Equal([sent], await TimersAsync(steady, "steady", 1));
            sent++;
        }

        Assert.Equal("transport error", await dropped);
        _root.EmitToRoom(Room, "Timer", sent, payload);
        Assert.Equal([sent], await TimersAsync(steady, "steady", 1));
        // Only the steady socket is left in the namespace.
        Assert.Single(_root.Sockets);
    }

    private async Task<TestSocketIoHost> StartAsync(long maxBufferedBytes)
    {
        // The long ping interval keeps heartbeats out of the test, so a frozen client isn't
        // dropped for a missed pong.
        var options = new SocketIoOptions { MaxBufferedBytes = maxBufferedBytes, PingInterval = TimeSpan.FromMinutes(5) };
        return await TestSocketIoHost.StartAsync(options, server =>
        {
            _root = server.Of("/");
            _root.OnConnection(socket =>
            {
                _recorder.Connected(socket);
                socket.OnDisconnect(reason => _recorder.Disconnected(socket, reason));
                socket.On("join", message =>
                {
                    socket.Join(Room);
                    message.Ack("joined");
                });
            });
        });
    }

    /// <summary>
    /// Returns the socket id. Waiting for the ack matters: the server joins the room before it
    /// acks, so later broadcasts include this client. Reconnection is off so that a dropped client
    /// stays away.
    /// </summary>
    private async Task<string> JoinAsync(OfficialClient client, string name)
    {
        await client.SendAsync(new { op = "connect", name, transports = new[] { "websocket" }, reconnection = false });
        var connected = await client.WaitForAsync(name, "connect");
        await client.SendAsync(new { op = "emit", name, @event = "join", ack = true });
        await client.WaitForAsync(name, "ack", "join");
        return (string)connected["id"]!;
    }

    /// <summary>The numbers of the next Timers the client reports, in the order it got them.</summary>
    private static async Task<List<int>> TimersAsync(OfficialClient client, string name, int count)
    {
        var numbers = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            JsonObject timer = await client.WaitForAsync(name, "event", "Timer");
            numbers.Add((int)timer["args"]![0]!);
        }

        return numbers;
    }
}
