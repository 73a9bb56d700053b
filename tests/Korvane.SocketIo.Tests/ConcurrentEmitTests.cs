/*
 * Puts load on the Socket.IO server's sending side and reads the raw websocket frames, so that the
 * order on the wire itself is checked. One test has several threads emit binary events to a single
 * socket; the other sends a run of room broadcasts to hundreds of sockets.
 */
using System.Text.Json;

namespace Korvane.SocketIo.Tests;

/// <summary>Emits from many threads at once, and broadcasts to many sockets, reach websocket clients whole and in order.</summary>
public sealed class ConcurrentEmitTests
{
    [Fact]
    public async Task Emits_from_several_threads_keep_each_threads_order_and_their_attachments_adjacent()
    {
        const int Threads = 4;
        const int PerThread = 200;
        var recorder = new ServerRecorder();
        await using var host = await TestSocketIoHost.StartAsync(new SocketIoOptions(), server =>
            server.Of("/").OnConnection(recorder.Connected));
        await using var client = await RawWebSocket.ConnectAsync(host.Url, "/socket.io/?EIO=4&transport=websocket");
        await client.ReceiveTextAsync();
        // "4" is an Engine.IO message and "0" a Socket.IO connect. The reply has the same two
        // characters before its JSON, hence the cut at 2 below, and its sid leads to the server's
        // socket.
        await client.SendTextAsync("40");
        var connected = await client.ReceiveTextAsync();
        var socket = await recorder.SocketAsync(JsonDocument.Parse(connected![2..]).RootElement.GetProperty("sid").GetString()!);

        using var start = new Barrier(Threads);
        // LongRunning asks for a thread per emitter, as each blocks at the barrier until all four
        // are there.
        var emitters = Enumerable.Range(0, Threads).Select(thread => Task.Factory.StartNew(
            () =>
            {
                start.SignalAndWait();
                for (var i = 0; i < PerThread; i++)
                {
                    socket.Emit("n", thread, i, new[] { (byte)thread, (byte)i });
                }
            },
            TaskCreationOptions.LongRunning)).ToArray();

        var next = new int[Threads];
        for (var received = 0; received < Threads * PerThread; received++)
        {
            var header = await client.ReceiveTextAsync();
            Assert.NotNull(header);
            // "451-" reads as message, binary event, one attachment. Threads may interleave
            // between events, but the next frame must be this event's bytes: thread 2 with i = 5
            // sends 2 and 5. With i below 200, the cast to byte loses nothing.
            Assert.StartsWith("451-[\"n\",", header);
            var args = JsonDocument.Parse(header[header.IndexOf('[')..]).RootElement;
            var thread = args[1].GetInt32();
            Assert.Equal(next[thread], args[2].GetInt32());
            Assert.Equal(new[] { (byte)thread, (byte)next[thread] }, Assert.IsType<byte[]>(await client.ReceiveAsync()));
            next[thread]++;
        }

        await Task.WhenAll(emitters);
        Assert.All(next, count => Assert.Equal(PerThread, count));
    }

    [Fact]
    public async Task Room_broadcasts_to_more_sockets_than_one_worker_writes_reach_each_socket_once_and_in_order()
    {
        // Several slices of sessions (a worker writes 128), broadcast after broadcast with no wait between.
        const int Clients = 300;
        const int Broadcasts = 20;
        // The callback sets this while the host starts, before the first broadcast uses it.
        SocketIoNamespace root = null!;
        await using var host = await TestSocketIoHost.StartAsync(new SocketIoOptions(), server =>
        {
            root = server.Of("/");
            root.OnConnection(socket => socket.Join("Korvane"));
        });
        // Each client waits for its connect reply, and the test counts on the room being joined by
        // then; a later join would miss broadcasts.
        var clients = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            var client = await RawWebSocket.ConnectAsync(host.Url, "/socket.io/?EIO=4&transport=websocket");
            await client.ReceiveTextAsync();
            await client.SendTextAsync("40");
            await client.ReceiveTextAsync();
            return client;
        }));
        try
        {
            for (var i = 0; i < Broadcasts; i++)
            {
                root.EmitToRoom("Korvane", "Timer", i);
            }

            await Task.WhenAll(clients.Select(async client =>
            {
                for (var i = 0; i < Broadcasts; i++)
                {
                    // If broadcast 3 were lost, 4 would arrive where 3 is expected.
                    Assert.Equal($"42[\"Timer\",{i}]", await client.ReceiveTextAsync());
                }
            }));
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }
}
