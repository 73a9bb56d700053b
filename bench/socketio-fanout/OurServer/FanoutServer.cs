using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Korvane.Server.Game;
using Korvane.Server.Realtime;
using Korvane.SocketIo;

namespace Korvane.Bench.SocketIoFanout;

/// <summary>
/// Korvane's Socket.IO endpoint doing the fan-out the benchmark measures: plain HTTP on loopback,
/// "joinRoom" {roomId} joins a room (acknowledged when the client asks), and each "tick" command
/// sends one "Timer" record to the game's room through the game's own room broadcasts, as its announcer does (whose
/// records leave <c>data</c> empty), here with the send time in <c>data</c> (CLOCK_MONOTONIC, ns). Prints JSON lines;
/// reads "tick SEQ", "stats", "allocated" (bytes the process has allocated so far) and "exit" on stdin. With "--redis CONFIG" its broadcasts go through the game's
/// Redis backplane, so other instances on that Redis deliver each "Timer" to their own clients too; the backplane's
/// shared secret comes from the environment variable Korvane__RedisSecret, as the server's does.
/// </summary>
public static class FanoutServer
{
    public static async Task<int> Main(string[] args)
    {
        var options = new SocketIoOptions();
        string? redis = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--ping-interval":
                    options.PingInterval = Milliseconds(args[i + 1]);
                    break;
                case "--ping-timeout":
                    options.PingTimeout = Milliseconds(args[i + 1]);
                    break;
                case "--redis":
                    redis = args[i + 1];
                    break;
                default:
                    await Console.Error.WriteLineAsync($"unknown option {args[i]}");
                    return 2;
            }
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.UseEngineIoConnections();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        // As in the production host: no per-request Activity and log scopes living as long as each websocket.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        await using var app = builder.Build();
        var sockets = new SocketIoServer(options, app.Services.GetRequiredService<ILoggerFactory>());
        var root = sockets.Of("/");
        root.OnConnection(socket => socket.On("joinRoom", message =>
        {
            if (message.Arguments.Count > 0
                && message.Arguments[0].ValueKind == JsonValueKind.Object
                && message.Arguments[0].TryGetProperty("roomId", out var roomId)
                && roomId.ValueKind == JsonValueKind.String)
            {
                socket.Join(roomId.GetString()!);
            }

            message.Ack("ok");
        }));
        app.MapSocketIo(sockets);
        await app.StartAsync();

        await using var broadcasts = redis is null
            ? new RoomBroadcasts(root)
            : await RoomBroadcasts.ConnectAsync(
                root,
                redis,
                Environment.GetEnvironmentVariable("Korvane__RedisSecret") ?? throw new InvalidOperationException("--redis needs the environment variable Korvane__RedisSecret"),
                TimeProvider.System,
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<RoomBroadcasts>());
        var address = new Uri(app.Urls.First());
        Print(new { type = "listening", port = address.Port, pid = Environment.ProcessId, now = MonotonicNanoseconds().ToString(CultureInfo.InvariantCulture) });

        while (await Console.In.ReadLineAsync() is { } line)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (words.Length == 2 && words[0] == "tick")
            {
                Tick(broadcasts, long.Parse(words[1], CultureInfo.InvariantCulture));
            }
            else if (words is ["stats"])
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Print(new { type = "stats", heap = GC.GetTotalMemory(forceFullCollection: true), clients = sockets.SessionCount, gc = true });
            }
            else if (words is ["allocated"])
            {
                Print(new { type = "allocated", bytes = GC.GetTotalAllocatedBytes() });
            }
            else if (words is ["exit"])
            {
                break;
            }
        }

        await app.StopAsync();
        return 0;
    }

    // A draw's commitment and the one it names are 64 hex digits each; both servers send two of that size, as the
    // game's announcements do.
    private static readonly string Commit = new('c', 64);

    private static readonly string Prev = new('p', 64);

    private static void Tick(RoomBroadcasts broadcasts, long seq)
    {
        var now = DateTime.Now;
        var sent = MonotonicNanoseconds();
        var timer = new GameResponse(
            roomId: GameRules.RoomId,
            data: sent.ToString(CultureInfo.InvariantCulture),
            draw_date: now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            draw_time: now.ToString("HH:mm:ss", CultureInfo.InvariantCulture),
            slote_id: seq.ToString(CultureInfo.InvariantCulture),
            sec: (60 - (seq % 60)).ToString(CultureInfo.InvariantCulture),
            commit: Commit,
            prev: Prev);
        broadcasts.ToRoom(GameRules.RoomId, "Timer", JsonSerializer.SerializeToElement(timer));
    }

    private static TimeSpan Milliseconds(string text) => TimeSpan.FromMilliseconds(double.Parse(text, CultureInfo.InvariantCulture));

    /// <summary>The monotonic clock Node's process.hrtime reads too (CLOCK_MONOTONIC on Linux), in ns.</summary>
    private static long MonotonicNanoseconds() =>
        (long)((Int128)Stopwatch.GetTimestamp() * 1_000_000_000 / Stopwatch.Frequency);

    private static void Print(object record) => Console.Out.WriteLine(JsonSerializer.Serialize(record));
}
