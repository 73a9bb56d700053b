/*
 * Holds many player connections open against one server and logs what they receive, while a driver
 * steers it by lines on stdin. RunAsync reads the arguments, reports "ready", lets ConnectAllAsync
 * open every connection, then stays in ServeCommandsAsync until told to stop. Meanwhile the
 * connections call Joined, Event and Closed from their own read paths, several possibly at once,
 * so the counters are interlocked and the reasons are locked. A handshake slot taken in
 * ConnectAllAsync is given back by one of those callbacks.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Korvane.Bench.SocketIoScale.Players;

namespace Korvane.Bench.SocketIoScale.Generator;

/// <summary>
/// One load generator process: <c>clients</c> connections to one server instance, from source addresses of its own
/// (127.A.B.1 to 127.A.B.50), a few handshakes at a time. It reports JSON lines on stdout and takes commands on
/// stdin: <c>measure FIRST LAST</c> (keep the announcements of those draws), <c>report FILE</c> (write them there and
/// say what it saw), <c>exit</c>.
/// </summary>
internal sealed class GeneratorCommand : IPlayerEvents
{
    private const int SourceAddresses = 50;

    private readonly int _count;
    private readonly SemaphoreSlim _handshakes;
    private readonly ReceiptLog _log;
    private readonly PlayerConnection[] _players;
    /// <summary>
    /// Set to 1 at a player's index once it has joined; Closed reads it to tell whether that player
    /// still holds a handshake slot.
    /// </summary>
    private readonly int[] _joinedFlags;
    private readonly List<string> _reasons = [];
    private int _joined;
    private int _closed;
    private int _closedAfterJoin;
    private int _others;

    private GeneratorCommand(int count, int concurrency, int capacity)
    {
        _count = count;
        _handshakes = new SemaphoreSlim(concurrency);
        _log = new ReceiptLog(capacity);
        _players = new PlayerConnection[count];
        _joinedFlags = new int[count];
    }

    /// <summary>Usage: clients --port P --cert PEM --count N --source 127.A.B --concurrency C --receipts-per-client R.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        string Arg(string name) => args[Array.IndexOf(args, name) + 1];
        int Number(string name) => int.Parse(Arg(name), CultureInfo.InvariantCulture);
        var count = Number("--count");
        var target = new PlayerTarget(
            new IPEndPoint(IPAddress.Loopback, Number("--port")),
            X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(Arg("--cert"))));
        var generator = new GeneratorCommand(count, Number("--concurrency"), count * Number("--receipts-per-client"));
        var before = ProcessStats.Of(Environment.ProcessId);
        Report(new { type = "ready", rss_kib = before.RssKib });
        await generator.ConnectAllAsync(target, Arg("--source"), before);
        await generator.ServeCommandsAsync();
        return 0;
    }

    public void Joined(PlayerConnection player)
    {
        // The flag goes up before the slot is released, so a later Closed for this player does not
        // release a second one.
        Volatile.Write(ref _joinedFlags[player.Index], 1);
        Interlocked.Increment(ref _joined);
        _handshakes.Release();
    }

    public void Event(PlayerConnection player, ReadOnlySpan<byte> eventArray, long receivedUnixMicros)
    {
        var kind = Announcement.Read(eventArray, out var draw, out var seconds);
        if (kind == AnnouncementKind.Other)
        {
            Interlocked.Increment(ref _others);
            return;
        }

        // Draws outside the measured window are dropped by the log itself, so announcements may
        // arrive here before "measure" does.
        _log.Add(player.Index, kind, draw, seconds, receivedUnixMicros);
    }

    public void Closed(PlayerConnection player, string reason)
    {
        Interlocked.Increment(ref _closed);
        lock (_reasons)
        {
            // The first five reasons serve as a sample; _closed carries the full count.
            if (_reasons.Count < 5)
            {
                _reasons.Add(reason);
            }
        }

        if (Volatile.Read(ref _joinedFlags[player.Index]) == 1)
        {
            Interlocked.Increment(ref _closedAfterJoin);
        }
        else
        {
            // A connection that ended before joining never released its slot. Without this, as
            // many failures as there are slots would leave ConnectAllAsync waiting forever.
            _handshakes.Release();
        }
    }

    /// <summary>
    /// Console.Out is synchronized and the record goes out in one call, so a progress line from the
    /// timer's thread cannot split another line.
    /// </summary>
    private static void Report(object record) => Console.Out.WriteLine(JsonSerializer.Serialize(record));

    private async Task ConnectAllAsync(PlayerTarget target, string sourcePrefix, ProcessStats before)
    {
        var started = DateTime.UtcNow;
        using var progress = new Timer(_ => Report(new { type = "progress", joined = Volatile.Read(ref _joined), closed = Volatile.Read(ref _closed) }), null, 1000, 1000);
        for (var i = 0; i < _count; i++)
        {
            await _handshakes.WaitAsync();
            // Sources go round in turn: player 0 gets .1, player 49 gets .50 and player 50 gets .1
            // again.
            var source = IPAddress.Parse(string.Create(CultureInfo.InvariantCulture, $"{sourcePrefix}.{1 + (i % SourceAddresses)}"));
            _players[i] = new PlayerConnection(i, target, source, this);
            // Not awaited, since the task lasts as long as the connection; its end is heard
            // through Closed.
            _ = _players[i].RunAsync();
        }

        // The semaphore bounds only the handshakes under way, so the last ones started may still
        // be open when the loop above ends.
        while (Volatile.Read(ref _joined) + Volatile.Read(ref _closed) < _count)
        {
            await Task.Delay(50);
        }

        var connectMs = (DateTime.UtcNow - started).TotalMilliseconds;
        // Collects the garbage of the handshakes first, so that it does not count as memory held
        // per client.
        GC.Collect();
        var after = ProcessStats.Of(Environment.ProcessId);
        // RSS is the growth since "ready": from 60,000 to 100,000 KiB with 1,000 joined gives
        // 40,960 bytes each. The heap figure is the whole managed heap, receipt array included.
        // Math.Max keeps both divisions defined when nobody joined.
        Report(new
        {
            type = "connected",
            joined = _joined,
            closed = _closed,
            ms = connectMs,
            rss_kib = after.RssKib,
            rss_bytes_per_client = (after.RssKib - before.RssKib) * 1024.0 / Math.Max(1, _joined),
            heap_bytes_per_client = GC.GetTotalMemory(false) / (double)Math.Max(1, _joined),
            reasons = Reasons(),
        });
    }

    private async Task ServeCommandsAsync()
    {
        // The end of stdin stops the process just as "exit" does; blank lines and unknown words
        // get no answer.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words.FirstOrDefault())
            {
                case "measure":
                    _log.Measure(long.Parse(words[1], CultureInfo.InvariantCulture), long.Parse(words[2], CultureInfo.InvariantCulture));
                    Report(new { type = "measuring" });
                    break;
                case "report":
                    // The file is written and closed before the reply goes out, so whoever reads
                    // the reply can open it at once.
                    _log.WriteTo(words[1]);
                    Report(new
                    {
                        type = "report",
                        joined = _joined,
                        closed_after_join = _closedAfterJoin,
                        overflow = _log.Overflow,
                        other_events = _others,
                        rss_kib = ProcessStats.Of(Environment.ProcessId).RssKib,
                        reasons = Reasons(),
                    });
                    break;
                case "exit":
                    return;
            }
        }
    }

    private string[] Reasons()
    {
        lock (_reasons)
        {
            // Copied under the lock, because a connection may close while the record is being
            // serialized.
            return [.. _reasons];
        }
    }
}
