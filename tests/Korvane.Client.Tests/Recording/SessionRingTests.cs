using Korvane.Client.Platform;
using Korvane.Client.Tests.Screens;
using Korvane.Engine;

namespace Korvane.Client.Tests.Recording;

/// <summary>The sessions the app keeps in its data dir: each session's start and its last ten minutes, of the last five sessions.</summary>
public sealed class SessionRingTests
{
    private static readonly DateTimeOffset Now = new(2027, 1, 3, 20, 15, 0, TimeSpan.FromHours(1));

    [Fact]
    public void A_long_session_keeps_its_start_which_replays_and_its_last_ten_minutes_which_can_only_be_read()
    {
        using var dir = new TempDirectory();
        using (var ring = SessionRing.Start(dir.Path, Now))
        {
            using var app = new ScreenHost(recorder: ring);
            app.Start("Login");
            app.Host.Type("userid", ScreenHost.UserId);
            for (var second = 0; second < 21 * 60; second++)
            {
                app.Host.StepFrame(1);
            }
        }

        var stamp = "20270103-201500";
        Assert.Equal(
            [0, 2, 3, 4],
            Enumerable.Range(0, 6).Where(segment => File.Exists(SessionRing.SegmentPath(dir.Path, stamp, segment))));
        var start = SessionReplay.Run(SessionRing.SegmentPath(dir.Path, stamp, 0), ScreenHost.Screens, s => s.With(ServerAddress.Default));
        Assert.True(start.IsIdentical, start.Message);
        var refused = Assert.Throws<InvalidDataException>(
            () => SessionReplay.Run(SessionRing.SegmentPath(dir.Path, stamp, 4), ScreenHost.Screens, s => s.With(ServerAddress.Default)));
        Assert.True(refused.Message.Contains("segment 4 of a session, from its frame 12", StringComparison.Ordinal), refused.Message);
    }

    [Fact]
    public void A_new_session_leaves_the_four_newest_before_it()
    {
        using var dir = new TempDirectory();
        string[] older = ["20261230-090000", "20261231-090000", "20270101-090000", "20270102-090000", "20270103-090000"];
        foreach (var stamp in older)
        {
            File.WriteAllText(SessionRing.SegmentPath(dir.Path, stamp, 0), "");
            File.WriteAllText(SessionRing.SegmentPath(dir.Path, stamp, 3), "");
        }

        SessionRing.Start(dir.Path, Now).Dispose();

        Assert.Equal(
            [.. older[1..].SelectMany(s => new[] { $"session-{s}-0.ksession.gz", $"session-{s}-3.ksession.gz" }), "session-20270103-201500-0.ksession.gz"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
