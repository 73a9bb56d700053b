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

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
