using System.Globalization;
using Korvane.Engine.Platform;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Engine.Tests;

public class HeadlessTimeAndRandomTests
{
    [Fact]
    public void The_local_time_starts_at_the_documented_moment_and_moves_with_the_host_clock()
    {
        var host = Started(new EngineServices());
        Assert.Equal("2026-12-24 18:30:00", host.LabelText("clock"));

        host.StepSeconds(90);

        Assert.Equal("2026-12-24 18:31:30", host.LabelText("clock"));
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 17, 31, 30, TimeSpan.Zero), host.LocalTime.GetUtcNow());
    }

    [Fact]
    public void A_start_moment_given_to_the_host_or_a_time_provider_given_in_the_services_is_the_one_the_game_reads()
    {
        var fromHost = Started(new EngineServices(), localStart: new DateTimeOffset(2027, 1, 1, 0, 0, 5, TimeSpan.FromHours(-5)));
        var time = new FakeTimeProvider(new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        var fromServices = Started(new EngineServices { TimeProvider = time });

        Assert.Equal("2027-01-01 00:00:05", fromHost.LabelText("clock"));
        Assert.Equal("2030-06-01 12:00:00", fromServices.LabelText("clock"));
        Assert.Same(time, fromServices.LocalTime);
    }

    [Fact]
    public void The_host_random_source_repeats_per_seed_and_a_given_source_is_used_instead()
    {
        var first = Started(new EngineServices());
        var again = Started(new EngineServices());
        var seeded = Started(new EngineServices(), seed: 5);
        var seededAgain = Started(new EngineServices(), seed: 5);
        var given = Started(new EngineServices { Random = new Constant(7) });

        Assert.Equal(first.LabelText("numbers"), again.LabelText("numbers"));
        Assert.Equal(seeded.LabelText("numbers"), seededAgain.LabelText("numbers"));
        Assert.NotEqual(first.LabelText("numbers"), seeded.LabelText("numbers"));
        Assert.Equal("7 7 7 7 7 7", given.LabelText("numbers"));
    }

    [Fact]
    public void The_host_time_refuses_timers_that_would_run_on_the_machine_time()
    {
        var host = Started(new EngineServices());

        Assert.Throws<NotSupportedException>(() => host.LocalTime.CreateTimer(_ => { }, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan));
    }

    private static HeadlessHost Started(EngineServices services, int seed = HeadlessHost.DefaultRandomSeed, DateTimeOffset? localStart = null)
    {
        var screens = new ScreenRegistry().Add("Main", () =>
        {
            var root = new ScreenObject("Main");
            root.AddChild("clock", default).Add<Label>();
            root.AddChild("numbers", default).Add<Label>();
            root.Add<ClockAndDice>();
            return root;
        });
        var host = new HeadlessHost(services, screens, randomSeed: seed, localStart: localStart);
        host.Start("Main");
        host.StepFrame(0);
        return host;
    }

    /// <summary>Shows the local time every frame and six numbers drawn at creation, as a game screen would.</summary>
    private sealed class ClockAndDice : Component
    {
        protected override void Awake() =>
            ScreenObject.Find("numbers")!.Get<Label>()!.Text = string.Join(' ', Enumerable.Range(0, 6).Select(_ => Services.Random.Next(0, 1000)));

        protected override void Update() =>
            ScreenObject.Find("clock")!.Get<Label>()!.Text = Services.TimeProvider.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    private sealed class Constant(int value) : IRandomSource
    {
        public int Next(int min, int maxExclusive) => value;
    }
}
