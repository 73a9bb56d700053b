using Korvane.Desktop.Logging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Desktop.Tests.Logging;

public class FileLoggerProviderTests
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 8, 30, 5, TimeSpan.Zero));

    [Fact]
    public void EachEntryIsOneLineWithTimeLevelAndCategoryReadableAtOnce()
    {
        using var dir = new TempDirectory();
        using var provider = new FileLoggerProvider(Path.Combine(dir.Path, "logs"), _time);

        provider.CreateLogger("Korvane.Client.LoginManager").LogInformation("Login Success");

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
        using (var first = new FileLoggerProvider(dir.Path, _time))
        {
            first.CreateLogger("c").LogInformation("one");
        }

        using var second = new FileLoggerProvider(dir.Path, _time);
        second.CreateLogger("c").LogInformation("two");
        _time.Advance(TimeSpan.FromDays(1));
        second.CreateLogger("c").LogInformation("three");

        Assert.Equal(2, ReadShared(Path.Combine(dir.Path, "korvane-2026-12-23.log")).Length);
        Assert.Single(ReadShared(Path.Combine(dir.Path, "korvane-2026-12-24.log")));
    }

    [Theory]
    [InlineData(2048)]
    [InlineData(50_000)]
    public void ADaysFileStopsAtItsCapWithOneLineSayingSoAndTheNextDayStartsAfresh(long cap)
    {
        using var dir = new TempDirectory();
        using var provider = new FileLoggerProvider(dir.Path, _time, maxBytesPerDay: cap);
        var logger = provider.CreateLogger("c");

        for (var i = 0; i < 1000; i++)
        {
            logger.LogDebug("{Text}", new string('x', 100));
        }

        var today = provider.CurrentPath;
        Assert.InRange(new FileInfo(today).Length, cap - 512, cap);
        var lines = ReadShared(today);
        Assert.Single(lines, l => l.Contains("cap", StringComparison.Ordinal));
        Assert.Contains($"has reached the day's cap of {cap} bytes", lines[^1], StringComparison.Ordinal);

        _time.Advance(TimeSpan.FromDays(1));
        logger.LogDebug("next day");
        Assert.Equal(["next day"], ReadShared(provider.CurrentPath).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
    }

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
        var other = Path.Combine(dir.Path, "korvane-notes.log");
        File.WriteAllText(old, "old\n");
        File.WriteAllText(other, "not a day's file\n");

        using var provider = new FileLoggerProvider(dir.Path, _time);
        Assert.Equal(keptAtStart, File.Exists(old));

        File.AppendAllText(old, "old\n");
        provider.CreateLogger("c").LogInformation("today");
        _time.Advance(TimeSpan.FromDays(1));
        provider.CreateLogger("c").LogInformation("tomorrow");

        Assert.Equal(keptADayLater, File.Exists(old));
        Assert.True(File.Exists(other));
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
