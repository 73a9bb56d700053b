using System.Diagnostics;
using System.Globalization;
using Korvane.Client;
using Korvane.Client.Layouts;
using Korvane.Client.Platform;
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Logging;
using Korvane.Engine;
using Korvane.Testing;
using Microsoft.Extensions.Logging;

namespace Korvane.Bench.LongSession;

/// <summary>
/// A player leaves the wheel game open for a day: the game screen runs in the headless host over the real store
/// files and the desktop app's debug log, against a fake service and channel, one draw after another. Each draw
/// the player stakes two numbers, bets, watches the result and claims what was won; the login check runs on its own.
/// </summary>
internal static class Program
{
    private const string Room = "Korvane";

    private static int Main(string[] args)
    {
        var hours = Option(args, "--hours", 24.0);
        var drawSeconds = (int)Option(args, "--draw-seconds", 60.0);
        var fps = Option(args, "--fps", 60.0);
        var draws = (int)Math.Round(hours * 3600 / drawSeconds);
        var record = args.SkipWhile(a => a != "--record").Skip(1).FirstOrDefault();
        var dataDir = Directory.CreateTempSubdirectory("korvane-long-session-").FullName;
        try
        {
            using (var recorder = record is null ? null : SessionRecorder.ToFile(record))
            {
                Run(draws, drawSeconds, 1 / fps, dataDir, recorder);
            }

            if (record is not null)
            {
                ReportReplay(record, hours);
            }

            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Run(int draws, int drawSeconds, double frame, string dataDir, SessionRecorder? recorder)
    {
        var time = new LateTime();
        var tally = new LogTally();
        var file = new FileLoggerProvider(Path.Combine(dataDir, "logs"), time);
        var uncapped = new FileLoggerProvider(Path.Combine(dataDir, "logs-uncapped"), time, maxBytesPerDay: long.MaxValue);
        using var loggers = LoggerFactory.Create(builder =>
        {
            // The desktop app's file filter: its own categories from debug up, the framework's from warnings.
            builder.SetMinimumLevel(LogLevel.Debug);
            builder.AddFilter((category, level) =>
                category is not null && (category.StartsWith("Microsoft", StringComparison.Ordinal) || category.StartsWith("System", StringComparison.Ordinal))
                    ? level >= LogLevel.Warning
                    : level >= LogLevel.Debug);
            builder.AddProvider(file);
            builder.AddProvider(uncapped);
            builder.AddProvider(tally);
        });

        using var store = new SqliteKeyValueStore(Path.Combine(dataDir, SqliteKeyValueStore.FileName));
        var credentials = new FileCredentialStore(dataDir);
        var mainThread = new MainThreadQueue();
        var service = new OnePlayerService(balance: 1_000_000);
        // The fakes keep nothing of what they see, so the heap they run in stays what the screen holds.
        var timeline = new Timeline();
        var web = new FakeWebClient(timeline) { KeepsPosts = false, Posted = service.Measure, Answer = service.Answer };
        var channel = new FakeSocketClientFactory(timeline) { Deliver = mainThread.Post, ConnectsAtOnce = true, KeepsCalls = false };
        var services = new EngineServices
        {
            MainThread = mainThread,
            LoggerFactory = loggers,
            WebClient = web,
            SocketClientFactory = channel,
            KeyValueStore = store,
            CredentialStore = credentials,
            DeviceInfo = new FakeDevice(),
            Audio = new FakeAudioOutput { KeepsPlays = false },
        }.With(ServerAddress.Default);

        new LocalStorage(store, credentials).saveUsers(OnePlayerService.User("1000000", "s3cret!"));
        var labels = new LabelChangeLog(loggers.CreateLogger("Korvane.Desktop.Screens"));
        HeadlessHost? running = null;
        var host = new HeadlessHost(services, KorvaneScreens.Create(), draw: root => labels.AfterFrame(running!.ActiveScreenName, root), recorder: recorder);
        running = host;
        // The same dates as the game's, read apart from them: the log's readings are not the game's to record.
        time.Source = new HeadlessTimeProvider(host.Clock, HeadlessHost.DefaultLocalStart);

        var spinning = new Census[draws];
        var betting = new Census[draws];
        var heap = new List<(int Draw, long Bytes)>();
        var results = new Random(7);
        var claims = 0;
        var clock = Stopwatch.StartNew();

        host.Start(KorvaneScreens.WheelGame);
        StepTo(host, 1, frame);
        heap.Add((0, FullGcHeap()));
        for (var d = 0; d < draws; d++)
        {
            var start = host.Clock.Seconds;
            var slot = "K" + (100000 + d).ToString(CultureInfo.InvariantCulture);
            var drawTime = time.GetLocalNow().AddSeconds(drawSeconds).ToString("HH:mm:ss", CultureInfo.InvariantCulture);
            channel.Last.Raise("GameStart", Announcement(slot, drawTime, drawSeconds));
            for (var sec = drawSeconds - 1; sec >= 0; sec--)
            {
                StepTo(host, start + drawSeconds - sec, frame);
                channel.Last.Raise("Timer", Announcement(slot, drawTime, sec));
                StepTo(host, host.Clock.Seconds + frame, frame);
                var left = sec;
                if (left == drawSeconds - 10)
                {
                    // Two stakes of 10 on numbers that change from draw to draw.
                    var first = d % 10;
                    var second = (first + 1 + (d % 9)) % 10;
                    host.Click("Chip10");
                    host.Click("Number" + first.ToString(CultureInfo.InvariantCulture));
                    host.Click("Number" + second.ToString(CultureInfo.InvariantCulture));
                }
                else if (left == drawSeconds - 15)
                {
                    host.Click("btnBetOk");
                }
                else if (left == drawSeconds - 3)
                {
                    spinning[d] = Census.Of(host);
                }
                else if (left == drawSeconds - 25)
                {
                    betting[d] = Census.Of(host);
                }
                else if (left == drawSeconds - 30 && host.LabelText("totalWinText") is not ("" or "0"))
                {
                    host.Click("btnClaim");
                    claims++;
                }
            }

            var number = results.Next(10);
            var roll = results.Next(100);
            var ex = roll < 5 ? "2" : roll < 7 ? "4" : "0";
            channel.Last.Raise("GameEnd", Announcement(slot, drawTime, 0));
            channel.Last.Raise("GameResult", RecordJson.Write(new GameResultResponse
            {
                roomId = Room,
                slote_id = slot,
                data = "",
                gm_id = "9",
                result_no = number.ToString(CultureInfo.InvariantCulture),
                result_color = number % 2 == 0 ? "red" : "black",
                ex = ex,
            }));
            service.Settle(slot, number, ex);

            if (d == 0)
            {
                // The visit's first posts (before any draw was announced) are not the day's.
                service.ForgetBodySizes();
            }

            if ((d + 1) % 60 == 0 || d == 9)
            {
                heap.Add((d + 1, FullGcHeap()));
                Console.Error.WriteLine($"draw {d + 1}/{draws}: {clock.Elapsed.TotalSeconds:F0} s, heap {heap[^1].Bytes / 1024.0 / 1024:F2} MiB, log {tally.Bytes / 1024.0 / 1024:F1} MiB");
            }
        }

        // The last result's spin, history and win check, then a final claim.
        StepTo(host, host.Clock.Seconds + 10, frame);
        if (host.LabelText("totalWinText") is not ("" or "0"))
        {
            host.Click("btnClaim");
            claims++;
        }

        StepTo(host, host.Clock.Seconds + 1, frame);
        var shownBalance = host.LabelText("balanceText");
        var errors = host.Errors.Count;
        host.Quit();
        file.Dispose();
        uncapped.Dispose();

        Report(new Figures(draws, drawSeconds, frame, clock.Elapsed, spinning, betting, heap, service, channel, tally, claims, shownBalance, errors,
            LogFiles(Path.Combine(dataDir, "logs")), LogFiles(Path.Combine(dataDir, "logs-uncapped"))));
    }

    /// <summary>The recorded session's size and how long its replay takes, against the simulated time it covers.</summary>
    private static void ReportReplay(string path, double hours)
    {
        var replaying = Stopwatch.StartNew();
        var result = SessionReplay.Run(path, KorvaneScreens.Create(), services => services.With(ServerAddress.Default));
        replaying.Stop();
        var bytes = new FileInfo(path).Length;
        Console.WriteLine();
        Console.WriteLine("## The recorded session");
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| simulated | file | per hour | replay | result |"));
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {hours * 60:F0} min | {bytes / 1024.0:F0} KiB | {bytes / 1024.0 / 1024 / hours:F2} MiB | {replaying.Elapsed.TotalSeconds:F1} s | {result.Message} |"));
    }

    private static List<(string Name, long Length)> LogFiles(string directory) =>
        [.. Directory.GetFiles(directory).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), new FileInfo(f).Length))];

    private static void StepTo(HeadlessHost host, double target, double frame)
    {
        while (host.Clock.Seconds < target - 1e-9)
        {
            host.StepFrame(Math.Min(frame, target - host.Clock.Seconds));
        }
    }

    private static long FullGcHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private static string Announcement(string slot, string drawTime, int sec) => RecordJson.Write(new GameResponse
    {
        roomId = Room,
        data = "",
        draw_date = "2026-12-24",
        draw_time = drawTime,
        slote_id = slot,
        sec = sec.ToString(CultureInfo.InvariantCulture),
    });

    private static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static void Report(Figures f)
    {
        var mib = 1024.0 * 1024;
        var dayScale = 86400.0 / (f.Draws * f.DrawSeconds);
        string Range(Func<Census, int> of) =>
            string.Join(" | ", new[] { f.Spinning, f.Betting }.Select(c => c.Length < 2 ? "-" : $"{c.Skip(1).Min(of)} .. {c.Skip(1).Max(of)}"));
        var warm = f.Heap.First(h => h.Draw >= Math.Min(10, f.Draws));
        var last = f.Heap[^1];

        Console.WriteLine($"# {f.Draws} draws of {f.DrawSeconds} s ({f.Draws * f.DrawSeconds / 3600.0:F1} simulated hours) at {1 / f.Frame:F0} frames a second, in {f.Elapsed.TotalMinutes:F1} min");
        Console.WriteLine();
        Console.WriteLine($"play: {f.Service.Staked} staked, {f.Service.Won} won, {f.Claims} claims; balance shown {f.ShownBalance}, service {f.Service.Balance} (+{f.Service.Unclaimed} unclaimed); {f.Errors} errors; {f.Channel.Last.EmitCount} emits");
        Console.WriteLine();
        Console.WriteLine("| managed heap after a full GC | MiB |");
        Console.WriteLine("|---|---:|");
        foreach (var (draw, bytes) in f.Heap)
        {
            Console.WriteLine($"| after draw {draw} | {bytes / mib:F3} |");
        }

        Console.WriteLine($"| growth from draw {warm.Draw} to {last.Draw} | {(last.Bytes - warm.Bytes) / mib:F3} |");
        Console.WriteLine();
        Console.WriteLine("| draws 2 on, min .. max | 3 s into the draw (the wheel turns) | 25 s into it (stakes sent) |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| screen objects | {Range(c => c.Objects)} |");
        Console.WriteLine($"| components | {Range(c => c.Components)} |");
        Console.WriteLine($"| running routines | {Range(c => c.Routines)} |");
        Console.WriteLine($"| repeated calls | {Range(c => c.RepeatedCalls)} |");
        Console.WriteLine($"| posted, not yet run | {Range(c => c.Posted)} |");
        Console.WriteLine();
        Console.WriteLine("| running routines, draws 2 on | draws 3 s in | draws 25 s in |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var names in f.Spinning.Concat(f.Betting).Skip(1).Select(c => c.RoutineNames).Distinct().Order(StringComparer.Ordinal))
        {
            Console.WriteLine($"| {names} | {f.Spinning.Skip(1).Count(c => c.RoutineNames == names)} | {f.Betting.Skip(1).Count(c => c.RoutineNames == names)} |");
        }

        Console.WriteLine();
        Console.WriteLine("| request, draws 2 on | posts | body bytes min .. max |");
        Console.WriteLine("|---|---:|---|");
        foreach (var (endpoint, sizes) in f.Service.Bodies.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            Console.WriteLine($"| {endpoint} | {sizes.Count} | {sizes.Smallest} .. {sizes.Largest} |");
        }

        Console.WriteLine();
        Console.WriteLine($"debug log: {f.Tally.Lines} lines, {f.Tally.Bytes} bytes ({f.Tally.Bytes / mib:F1} MiB) from the loggers, {f.Tally.Bytes * dayScale / mib:F1} MiB a day");
        Console.WriteLine();
        Console.WriteLine("| log file | with the app's cap, bytes | MiB | without a cap, bytes | MiB |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var name in f.Files.Concat(f.UncappedFiles).Select(x => x.Name).Distinct().Order(StringComparer.Ordinal))
        {
            var capped = f.Files.FirstOrDefault(x => x.Name == name).Length;
            var whole = f.UncappedFiles.FirstOrDefault(x => x.Name == name).Length;
            Console.WriteLine($"| {name} | {capped} | {capped / mib:F1} | {whole} | {whole / mib:F1} |");
        }

        Console.WriteLine();
        Console.WriteLine("| category | template | lines a day | MiB a day |");
        Console.WriteLine("|---|---|---:|---:|");
        foreach (var (category, template, lines, bytes) in f.Tally.Kinds.OrderByDescending(k => k.Bytes).Take(12))
        {
            Console.WriteLine($"| {category} | `{template}` | {lines * dayScale:F0} | {bytes * dayScale / mib:F2} |");
        }
    }

    private sealed record Figures(
        int Draws,
        int DrawSeconds,
        double Frame,
        TimeSpan Elapsed,
        Census[] Spinning,
        Census[] Betting,
        List<(int Draw, long Bytes)> Heap,
        OnePlayerService Service,
        FakeSocketClientFactory Channel,
        LogTally Tally,
        int Claims,
        string ShownBalance,
        int Errors,
        List<(string Name, long Length)> Files,
        List<(string Name, long Length)> UncappedFiles);

    /// <summary>The host's local time for the file log, which is made before the host.</summary>
    private sealed class LateTime : TimeProvider
    {
        public TimeProvider Source { get; set; } = System;

        public override TimeZoneInfo LocalTimeZone => Source.LocalTimeZone;

        public override DateTimeOffset GetUtcNow() => Source.GetUtcNow();
    }
}
