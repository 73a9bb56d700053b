/*
 * Plays one draw on a clock that the test advances and compares, event by event, what forty
 * connections heard. InitializeAsync starts the server, then the Node process that hosts the
 * official clients. The test gets both kinds into the room before it moves the clock, since a late
 * joiner would miss events. The first official client's events become the reference for the other
 * official clients and then for the lean ones, whose events the nested Recorder collects through
 * callbacks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Korvane.Bench.SocketIoScale.Players;

namespace Korvane.Server.Tests.Realtime;

/// <summary>
/// The scale benchmark's own lean client (bench/socketio-scale) beside the official socket.io-client on one server:
/// both connect and join the game's room as the game's client does, and must hear the same announcements in the
/// same order with the same payloads, so the benchmark's figures are those of real players.
/// </summary>
public sealed class LoadGeneratorClientTests : IAsyncLifetime
{
    private const int ClientsOfEach = 20;

    /// <summary>A whole draw: a Timer a second, then its end and result, and the next draw's start.</summary>
    private const int EventsOfADraw = 63;

    private TestServer _server = null!;
    private GameClients _official = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        var url = new Uri($"https://127.0.0.1:{_server.Host.SocketAddress.Port}/");
        // The last argument is a file path: the Node script reads the certificate from it.
        _official = await GameClients.StartAsync(url, _server.Host.CertificatePath);
    }

    public async Task DisposeAsync()
    {
        await _official.DisposeAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_lean_client_hears_a_whole_draw_as_the_official_client_does()
    {
        for (var i = 0; i < ClientsOfEach; i++)
        {
            // Returns only once the client has reported its connection, whereas the two emits
            // return without any sign that the server handled them; the wait on the room's count
            // below covers that.
            await _official.ConnectAsync($"official{i}");
            await _official.EmitAsync($"official{i}", "KnockKnock");
            await _official.EmitAsync($"official{i}", "joinRoom", new { roomId = "Korvane", message = "this is test message" });
        }

        var lean = new Recorder(ClientsOfEach);
        var target = new PlayerTarget(new IPEndPoint(IPAddress.Loopback, _server.Host.SocketAddress.Port), _server.Host.Certificate);
        var players = Enumerable.Range(0, ClientsOfEach)
            .Select(i => new PlayerConnection(i, target, IPAddress.Parse("127.0.0.2"), lean))
            .ToArray();
        // ToArray starts every run at once; without it the lazy query would start none before the
        // wait below.
        var running = players.Select(p => p.RunAsync()).ToArray();
        // Counts on the server, where both kinds look alike: 2 * 20 = 40 sockets must be in the
        // room.
        await WaitUntilAsync(() => InGameRoom() == 2 * ClientsOfEach, () => $"{InGameRoom()} in the room; lean closes: {lean.Closes}");

        _server.AdvanceSeconds(60);

        var expected = new List<(string Event, JsonNode Args)>();
        for (var e = 0; e < EventsOfADraw; e++)
        {
            var (name, args) = await _official.NextEventAsync("official0");
            expected.Add((name, JsonNode.Parse(args)!));
        }

        // One Timer plus 59 repeats makes 60, and the three closing events bring the list to 63.
        Assert.Equal(["Timer", .. Enumerable.Repeat("Timer", 59), "GameEnd", "GameResult", "GameStart"], expected.Select(e => e.Event));
        for (var i = 1; i < ClientsOfEach; i++)
        {
            for (var e = 0; e < EventsOfADraw; e++)
            {
                // Reading client by client loses nothing, because GameClients queues reports that
                // belong to other connections.
                var (name, args) = await _official.NextEventAsync($"official{i}");
                Assert.Equal(expected[e].Event, name);
                Assert.True(JsonNode.DeepEquals(expected[e].Args, JsonNode.Parse(args)), $"official{i} event {e}: {args}");
            }
        }

        // Waits for at least 63, so that a surplus event fails the exact count below instead of
        // timing out here.
        await WaitUntilAsync(() => lean.Events.All(q => q.Count >= EventsOfADraw), () => $"lean counts {string.Join(',', lean.Events.Select(q => q.Count))}");
        for (var i = 0; i < ClientsOfEach; i++)
        {
            var heard = lean.Events[i].ToArray();
            Assert.Equal(EventsOfADraw, heard.Length);
            for (var e = 0; e < EventsOfADraw; e++)
            {
                var array = JsonNode.Parse(heard[e])!.AsArray();
                Assert.Equal(expected[e].Event, (string)array[0]!);
                // The lean client records the whole array, name first, so the arguments are what
                // follows element 0. Each is cloned because a JsonNode that already has a parent
                // cannot be added to another array.
                var args = new JsonArray([.. array.Skip(1).Select(a => a?.DeepClone())]);
                Assert.True(JsonNode.DeepEquals(expected[e].Args, args), $"lean client {i} event {e}: {heard[e]}");
            }
        }

        // Checked before the aborts, so that no close they bring about is counted.
        Assert.Equal(0, lean.Closes);
        foreach (var player in players)
        {
            player.Abort();
        }

        await Task.WhenAll(running);
    }

    private int InGameRoom() => _server.Host.SocketServer.Of("/").Sockets.Count(socket => socket.Rooms.Contains("Korvane"));

    private static async Task WaitUntilAsync(Func<bool> condition, Func<string> state)
    {
        // Measured on system time, because the server's clock moves only when the test advances
        // it.
        var deadline = new Deadline(Deadline.Generous, TimeProvider.System);
        while (!condition())
        {
            Assert.True(deadline.Left() > TimeSpan.Zero, "timed out: " + state());
            await Task.Delay(20);
        }
    }

    /// <summary>Each lean client's events as text, in the order they came.</summary>
    private sealed class Recorder(int clients) : IPlayerEvents
    {
        private int _closes;

        public ConcurrentQueue<string>[] Events { get; } = [.. Enumerable.Range(0, clients).Select(_ => new ConcurrentQueue<string>())];

        public int Closes => Volatile.Read(ref _closes);

        public void Joined(PlayerConnection player)
        {
        }

        /// <summary>
        /// The span cannot be stored in a queue, so its bytes are decoded to a string during the
        /// call. The player's index picks the queue and must be below the recorder's client count.
        /// </summary>
        public void Event(PlayerConnection player, ReadOnlySpan<byte> eventArray, long receivedUnixMicros) =>
            Events[player.Index].Enqueue(Encoding.UTF8.GetString(eventArray));

        public void Closed(PlayerConnection player, string reason) => Interlocked.Increment(ref _closes);
    }
}
