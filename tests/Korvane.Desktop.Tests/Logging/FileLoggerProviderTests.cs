/*
 * Runs FileLoggerProvider against real files in temporary folders, with a fake clock deciding
 * which day it is. The tests cover the line format, appending after a restart, rolling a day's log
 * into capped parts, two providers sharing one folder, and the deletion of old days. Most of them
 * log, move the clock if a new day is needed, and then read the files back through ReadShared
 * while a provider still holds them open.
 */
using Korvane.Desktop.Logging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Desktop.Tests.Logging;

public class FileLoggerProviderTests
{
    /// <summary>
    /// FakeTimeProvider's local zone is UTC unless it is set, so the dates in file names and the
    /// +00:00 in each line do not depend on the machine's time zone.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 8, 30, 5, TimeSpan.Zero));

    [Fact]
    public void EachEntryIsOneLineWithTimeLevelAndCategoryReadableAtOnce()
    {
        using var dir = new TempDirectory();
        using var provider = new FileLoggerProvider(Path.Combine(dir.Path, "logs"), _time);

        provider.CreateLogger("Korvane.Client.LoginManager").LogInformation("Login Success");

        // The provider is not disposed yet, so the entry must already have reached the disk, in a
        // "logs" folder the test did not create.
        var lines = ReadShared(Path.Combine(dir.Path, "logs", "korvane-2026-12-23.log"));
        var line = Assert.Single(lines);
        Assert.Equal("2026-12-23 08:30:05.000 +00:00 info Korvane.Client.LoginManager: Login Success", line);
    }

    [Fact]
    public void AnExceptionFollowsItsMessage()
    {
        using var dir = new TempDirectory();
        using var provider = new FileLoggerProvider(dir.Path, _time);

        provider.CreateLogger("c").LogError(new InvalidOperationException("boom"), "failed");

        var text = string.Join('\n', ReadShared(provider.CurrentPath));
        Assert.Contains("fail c: failed", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: boom", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ARestartAppendsAndANewDayStartsANewFile()
    {
        using var dir = new TempDirectory();
        // Disposing the first provider before opening the second plays the part of a restart on
        // the same day.
        using (var first = new FileLoggerProvider(dir.Path, _time))
        {
            first.CreateLogger("c").LogInformation("one");
        }

        using var second = new FileLoggerProvider(dir.Path, _time);
        second.CreateLogger("c").LogInformation("two");
        _time.Advance(TimeSpan.FromDays(1));
        second.CreateLogger("c").LogInformation("three");

        // "one" and "two" share the first day's file; "three", logged after the clock moved a day,
        // is alone in the next.
        Assert.Equal(2, ReadShared(Path.Combine(dir.Path, "korvane-2026-12-23.log")).Length);
        Assert.Single(ReadShared(Path.Combine(dir.Path, "korvane-2026-12-24.log")));
    }

    [Theory]
    [InlineData(10_000)]
    [InlineData(50_000)]
    public void ADaysLogRollsIntoPartsAndKeepsItsNewestLinesWithinItsCapAndTheNextDayStartsAfresh(long cap)
    {
        using var dir = new TempDirectory();
        using var provider = new FileLoggerProvider(dir.Path, _time, maxBytesPerDay: cap);
        var logger = provider.CreateLogger("c");

        // Each line holds a 30-character time, 60 x's and its number, so it exceeds 100 bytes. The
        // loop writes over 200,000 bytes, at least four times the larger cap, which forces old
        // parts to be dropped.
        for (var i = 0; i < 2000; i++)
        {
            logger.LogDebug("line {Number} {Text}", i, new string('x', 60));
        }

        var parts = DayParts(dir.Path, "2026-12-23");
        Assert.Equal(FileLoggerProvider.PartsPerDay, parts.Count);
        Assert.Equal(provider.CurrentPath, parts[^1]);
        var total = parts.Sum(part => new FileInfo(part).Length);
        // Dropping a whole part can leave the total one part's share below the cap, hence the
        // lower bound. The multiplication comes first because (PartsPerDay - 1) / PartsPerDay
        // alone would be zero in integer division.
        Assert.InRange(total, cap * (FileLoggerProvider.PartsPerDay - 1) / FileLoggerProvider.PartsPerDay, cap);

        // The kept lines run without a gap up to the last one written; each later part says which one it continues.
        var lines = parts.SelectMany(ReadShared).ToList();
        var numbers = lines.Where(l => l.Contains("line ", StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(1999, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Contains("Continues korvane-2026-12-23.", ReadShared(parts[^1])[0], StringComparison.Ordinal);

        _time.Advance(TimeSpan.FromDays(1));
        logger.LogDebug("next day");
        Assert.Equal(Path.Combine(dir.Path, "korvane-2026-12-24.log"), provider.CurrentPath);
        // Cuts each line after its first ": ", which ends the category, since the colons inside
        // the time are not followed by a space. The one expected entry also shows that a new day's
        // file has no "Continues" line.
        Assert.Equal(["next day"], ReadShared(provider.CurrentPath).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void TwoWindowsSharingTheFolderRollTogetherWithinOneCap()
    {
        const long cap = 10_000;
        using var dir = new TempDirectory();
        using var first = new FileLoggerProvider(dir.Path, _time, maxBytesPerDay: cap);
        using var second = new FileLoggerProvider(dir.Path, _time, maxBytesPerDay: cap);

        for (var i = 0; i < 500; i++)
        {
            first.CreateLogger("one").LogDebug("line {Number} {Text}", i, new string('x', 60));
            // The second provider writes only at multiples of 3, so its last line is 498 (3 x 166)
            // while the first one ends at 499. Both must turn up in the newest part.
            if (i % 3 == 0)
            {
                second.CreateLogger("two").LogDebug("line {Number} {Text}", i, new string('y', 60));
            }
        }

        var parts = DayParts(dir.Path, "2026-12-23");
        Assert.InRange(parts.Sum(part => new FileInfo(part).Length), cap / 2, cap);
        // Either provider may be the one that rolls; the other has to move to the same part
        // instead of writing on in an older one.
        Assert.Equal(first.CurrentPath, second.CurrentPath);
        var newest = ReadShared(parts[^1]);
        Assert.Contains(newest, l => l.Contains("one: line 499", StringComparison.Ordinal));
        Assert.Contains(newest, l => l.Contains("two: line 498", StringComparison.Ordinal));
    }

    /// <summary>
    /// Seven days are kept, today included. On 23 December that is the 17th to the 23rd, so a file
    /// 6 days old stays and one 7 days old goes. A day later the range starts at the 18th, and the
    /// file from the 17th goes too.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(5, true, true)]
    [InlineData(6, true, false)]
    [InlineData(7, false, false)]
    [InlineData(400, false, false)]
    public void TheLastWeeksFilesAreKeptAndOlderOnesDeletedAtStartAndAtANewDay(int daysAgo, bool keptAtStart, bool keptADayLater)
    {
        using var dir = new TempDirectory();
        var old = Path.Combine(dir.Path, $"korvane-{_time.GetLocalNow().AddDays(-daysAgo):yyyy-MM-dd}.log");
        var oldPart = Path.Combine(dir.Path, $"korvane-{_time.GetLocalNow().AddDays(-daysAgo):yyyy-MM-dd}.3.log");
        // These names resemble log files but have no date, a part that is not a number, or part 0.
        // Two of them carry a date far past the limit, so they survive only if the name is checked
        // strictly.
        var others = new[] { "korvane-notes.log", "korvane-2020-01-01.x.log", "korvane-2020-01-01.0.log" }.Select(name => Path.Combine(dir.Path, name)).ToList();
        File.WriteAllText(old, "old\n");
        File.WriteAllText(oldPart, "old\n");
        others.ForEach(other => File.WriteAllText(other, "not a day's file\n"));

        using var provider = new FileLoggerProvider(dir.Path, _time);
        Assert.Equal(keptAtStart, File.Exists(old));
        Assert.Equal(keptAtStart, File.Exists(oldPart));

        // Appending creates the file again if the start deleted it. The later check therefore
        // proves that the change of day deletes files by itself, as with the file 7 days old.
        File.AppendAllText(old, "old\n");
        File.AppendAllText(oldPart, "old\n");
        provider.CreateLogger("c").LogInformation("today");
        _time.Advance(TimeSpan.FromDays(1));
        provider.CreateLogger("c").LogInformation("tomorrow");

        Assert.Equal(keptADayLater, File.Exists(old));
        Assert.Equal(keptADayLater, File.Exists(oldPart));
        Assert.All(others, other => Assert.True(File.Exists(other)));
    }

    /// <summary>A day's log files, oldest part first (korvane-day.log, then .1, .2 ... .10).</summary>
    private static List<string> DayParts(string directory, string day) =>
        [.. Directory.GetFiles(directory, $"korvane-{day}*.log").OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal)];

    /// <summary>
    /// The provider may still have the file open for writing, so the reader has to allow that with
    /// FileShare.ReadWrite; a stricter share mode could fail to open it. Empty pieces are dropped,
    /// so the final newline does not count as a line.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
