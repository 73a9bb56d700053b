/*
 * Measures one cluster under load, from connecting the players to the finished figures.
 * MeasureAsync connects them through generator processes, has the generators record the draws
 * after the current one, and brackets those draws with readings of the servers' CPU, memory and
 * flush counts. It then tallies each generator's receipts against the recorded draw times. The
 * order matters: the generators must be measuring before the first counted draw opens. Waits and
 * latencies compare wall-clock times across processes, which works because all of them run on this
 * machine.
 */
using System.Diagnostics;
using System.Globalization;
using Korvane.Bench.SocketIoScale.Generator;
using Korvane.Bench.SocketIoScale.Players;

namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>
/// One measured run against a cluster: a generator process per instance connects its share of the players, then the
/// announcements of the next whole draws are counted per client and kind against what the draws sent, and timed from
/// the instant each was due (the draw's opening, as the server recorded it, plus whole seconds) to its receipt, and
/// from the server's send (Node's send stamps; our instances' flush histograms over the same span of draws).
/// </summary>
internal static class ScaleRun
{
    private const string Sources = "127.{0}.{1}";

    public static async Task<RunFigures> MeasureAsync(IServerCluster cluster, RunSettings settings, string dir, CancellationToken cancellation)
    {
        var pids = cluster.Instances.Select(i => i.Pid).ToArray();
        // Two seconds for the instances to settle, so that the baseline holds their idle memory
        // and start-up CPU and the per-client figures can subtract both.
        await Task.Delay(TimeSpan.FromSeconds(2), cancellation);
        var baseline = ProcessStats.Sum(pids);
        var generators = new List<GeneratorProcess>();
        try
        {
            var shares = Share(settings.Players, cluster.Instances.Count * settings.GeneratorsPerInstance);
            // A draw of 11 s has 14 announcements: GameStart, 11 Timers (10 down to 0), GameEnd
            // and GameResult. This allows 15 a draw and one draw more than is measured, so 3 draws
            // get room for 60 receipts where 42 are due.
            var receiptsPerClient = (settings.Draws + 1) * (settings.DrawSeconds + 4);
            var clock = Stopwatch.StartNew();
            for (var g = 0; g < shares.Length; g++)
            {
                // Generators go round the instances in turn: with 2 instances, 0 and 2 connect to
                // the first, 1 and 3 to the second. The tally below repeats this modulo to find a
                // generator's instance, so the two must change together.
                var instance = cluster.Instances[g % cluster.Instances.Count];
                // Gives each generator a loopback prefix of its own: 127.10.1 for generator 0,
                // 127.10.200 for 199, 127.11.1 for 200.
                var source = string.Format(CultureInfo.InvariantCulture, Sources, 10 + (g / 200), 1 + (g % 200));
                generators.Add(GeneratorProcess.Start(instance, shares[g], source, settings.Concurrency, receiptsPerClient));
            }

            Console.Error.WriteLine($"{cluster.Name}: {settings.Players} players from {generators.Count} generators to {cluster.Instances.Count} instances...");
            var joinedNow = new int[generators.Count];
            var connected = await Task.WhenAll(generators.Select((g, i) => g.WaitForAsync("connected", cancellation, report =>
            {
                if ((string?)report["type"] == "progress")
                {
                    joinedNow[i] = (int)report["joined"]!;
                    // The first generator's reports alone repaint the line, with the latest count
                    // heard from each of the others.
                    if (i == 0)
                    {
                        Console.Error.Write($"\r{cluster.Name}: {joinedNow.Sum()} joined, {clock.Elapsed.TotalSeconds:F0} s   ");
                    }
                }
            })));
            // Runs from before the first generator process was started until the slowest had
            // connected its share, so it includes their start-up.
            var connectSeconds = clock.Elapsed.TotalSeconds;
            Console.Error.WriteLine();
            var joined = connected.Sum(c => (int)c["joined"]!);
            var afterConnect = ProcessStats.Sum(pids);
            Console.Error.WriteLine($"{cluster.Name}: {joined} joined in {connectSeconds:F1} s");

            await Task.Delay(TimeSpan.FromSeconds(1), cancellation);
            var latest = await cluster.LatestDrawAsync() ?? throw new InvalidOperationException("no draw has opened");
            // The latest draw is already under way and cannot be counted whole, so measuring
            // begins with the next. With latest 7 and 3 draws, slots 8 to 10 are measured.
            var first = latest + 1;
            var last = latest + settings.Draws;
            foreach (var generator in generators)
            {
                await generator.SendAsync($"measure {first} {last}");
            }

            await Task.WhenAll(generators.Select(g => g.WaitForAsync("measuring", cancellation)));
            var opening = await cluster.DrawAsync(latest) ?? throw new InvalidOperationException($"draw {latest} has no times");
            // The current draw's end is the first measured draw's opening, so the readings below
            // are taken just before it. If that instant has already passed, the wait returns at
            // once.
            await UntilAsync(opening.EndsMs - 100, cancellation);
            var windowStart = ProcessStats.Sum(pids);
            var flushesBefore = await cluster.ScrapeFlushesAsync();
            var windowClock = Stopwatch.StartNew();
            Console.Error.WriteLine($"{cluster.Name}: measuring draws {first} to {last}...");
            DrawTimes? closing;
            // A draw has no times until it opens, so this polls until the last one does. Its end
            // is known from then on, while it is still running.
            while ((closing = await cluster.DrawAsync(last)) is null)
            {
                await Task.Delay(500, cancellation);
            }

            // The flushes are read 100 ms before the first measured draw's opening and the last one's end: the same
            // announcements of each kind as those counted (one draw's end is the next one's start, so the span is
            // shifted by one end: the draw before's Timer 0, GameEnd and GameResult in, the last one's out).
            await UntilAsync(closing.EndsMs - 100, cancellation);
            var flushesAfter = await cluster.ScrapeFlushesAsync();

            // Time for the last draw's GameEnd and GameResult to reach every client.
            await UntilAsync(closing.EndsMs + 3000, cancellation);
            // The CPU window runs from 100 ms before the first draw to 3 s after the last, so it
            // also takes in the start of the draw that follows. For 3 draws of 11 s that is about
            // 36 s.
            var windowEnd = ProcessStats.Sum(pids);
            var windowSeconds = windowClock.Elapsed.TotalSeconds;

            var draws = new Dictionary<long, DrawTimes>();
            for (var slot = first; slot <= last; slot++)
            {
                draws[slot] = await cluster.DrawAsync(slot) ?? throw new InvalidOperationException($"draw {slot} has no times");
            }

            var tally = new DeliveryTally(settings.Draws, settings.DrawSeconds);
            var generatorReports = new List<System.Text.Json.Nodes.JsonObject>();
            for (var g = 0; g < generators.Count; g++)
            {
                var file = Path.Combine(dir, $"receipts-{cluster.Name}-{g}.bin");
                await generators[g].SendAsync("report " + file);
                var report = await generators[g].WaitForAsync("report", cancellation);
                generatorReports.Add(report);
                var instance = g % cluster.Instances.Count;
                // Receipts number their draws from 0 at the first measured one: with first 8, draw
                // 2 is slot 10. The send stamp is looked up for the instance this generator's
                // players are on, since each instance stamps its own broadcast.
                tally.Add((int)connected[g]["joined"]!, ReceiptLog.ReadFrom(file), slot => draws[first + slot], r => cluster.SentMicros(instance, first + r.Draw, (AnnouncementKind)r.Kind, r.Seconds));
                File.Delete(file);
            }

            // Divisors are held to at least 1, so a run where nobody joined or nothing arrived
            // still gives figures. CPU seconds become microseconds: 2 s over 1,000,000 messages is
            // 2 each. The latency from send comes from the flush histograms when both scrapes
            // returned one, otherwise from the send stamps in the tally.
            return new RunFigures
            {
                Server = cluster.Name,
                Players = settings.Players,
                Joined = joined,
                Instances = cluster.Instances.Count,
                Generators = generators.Count,
                DrawSeconds = settings.DrawSeconds,
                Draws = settings.Draws,
                ConnectSeconds = Math.Round(connectSeconds, 1),
                ClosedAfterJoin = generatorReports.Sum(r => (int)r["closed_after_join"]!),
                ReceiptOverflow = generatorReports.Sum(r => (int)r["overflow"]!),
                Delivery = tally.Figures(),
                DeliveryFromSend = flushesAfter is not null && flushesBefore is not null ? FromFlushes(flushesAfter.Since(flushesBefore)) : tally.SendFigures(),
                ServerRssKibPerClient = Math.Round((afterConnect.RssKib - baseline.RssKib) / (double)Math.Max(1, joined), 2),
                ServerRssMibAtEnd = Math.Round(windowEnd.RssKib / 1024.0, 0),
                ServerConnectCpuUsPerClient = Math.Round((afterConnect.CpuSeconds - baseline.CpuSeconds) * 1e6 / Math.Max(1, joined), 0),
                ServerCpuUsPerMessage = Math.Round((windowEnd.CpuSeconds - windowStart.CpuSeconds) * 1e6 / Math.Max(1, tally.Received), 2),
                ServerCpuUsPerClientSecond = Math.Round((windowEnd.CpuSeconds - windowStart.CpuSeconds) * 1e6 / windowSeconds / Math.Max(1, joined), 2),
                ServerCpuSecondsWindow = Math.Round(windowEnd.CpuSeconds - windowStart.CpuSeconds, 2),
                WindowSeconds = Math.Round(windowSeconds, 1),
                GeneratorRssBytesPerClient = Math.Round(connected.Average(c => (double)c["rss_bytes_per_client"]!), 0),
                GeneratorHeapBytesPerClient = Math.Round(connected.Average(c => (double)c["heap_bytes_per_client"]!), 0),
                ConnectFailures = [.. connected.SelectMany(c => c["reasons"]!.AsArray().Select(r => (string)r!)).Distinct().Take(5)],
                LoadAverage = File.ReadAllText("/proc/loadavg").Trim(),
            };
        }
        finally
        {
            // Runs on success, failure and cancellation alike, so the generator processes do not
            // outlive the run.
            foreach (var generator in generators)
            {
                generator.Dispose();
            }
        }
    }

    private static SendDeliveryFigures FromFlushes(FlushHistogram window)
    {
        double Ms(double seconds) => Math.Round(seconds * 1000, 1);
        // Bucket counts are cumulative, so the largest is the total: buckets of 5, 9 and 9 mean 9
        // samples. Kinds with no flush in the window are left out, which also ensures that the Max
        // calls below have values.
        var events = window.Events.Where(e => window.Of(e).Values.DefaultIfEmpty().Max() > 0).ToArray();
        var all = window.Of(null);
        // MaxMs stays unset because buckets hold counts, not single latencies.
        return new SendDeliveryFigures
        {
            Source = "flush histogram",
            Samples = all.Values.DefaultIfEmpty().Max(),
            SamplesByKind = events.ToDictionary(e => e, e => window.Of(e).Values.Max()),
            P50Ms = Ms(FlushHistogram.Quantile(all, 0.50)),
            P99Ms = Ms(FlushHistogram.Quantile(all, 0.99)),
            P50MsByKind = events.ToDictionary(e => e, e => Ms(FlushHistogram.Quantile(window.Of(e), 0.50))),
            P99MsByKind = events.ToDictionary(e => e, e => Ms(FlushHistogram.Quantile(window.Of(e), 0.99))),
            Over250MsByKind = events.ToDictionary(e => e, e => FlushHistogram.Over(window.Of(e), DeliveryFigures.GoalMs / 1000.0)),
            BucketBoundsMs = [.. window.Bounds.Select(b => Math.Round(b * 1000, 2))],
        };
    }

    /// <summary>
    /// Splits the players so that shares differ by at most one and add up to the total: 10 over 4
    /// parts gives 3, 3, 2, 2. With fewer players than parts the last shares are 0.
    /// </summary>
    private static int[] Share(int players, int parts) =>
        [.. Enumerable.Range(0, parts).Select(p => (players / parts) + (p < players % parts ? 1 : 0))];

    private static async Task UntilAsync(long unixMs, CancellationToken cancellation)
    {
        // Measured against the system's UTC clock, the one the draw times are given in.
        var wait = unixMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (wait > 0)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(wait), cancellation);
        }
    }
}
