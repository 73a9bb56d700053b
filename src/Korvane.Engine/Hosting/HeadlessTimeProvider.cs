namespace Korvane.Engine;

/// <summary>
/// Date and time for the headless host: a fixed start that moves with its manual clock, in a fixed-offset zone, so
/// what the game formats from <see cref="TimeProvider.GetLocalNow"/> is the same on every machine and run.
/// </summary>
public sealed class HeadlessTimeProvider : TimeProvider
{
    private readonly ManualClock clock;
    private readonly DateTimeOffset start;
    private readonly TimeZoneInfo zone;

    /// <param name="clock">The frame clock whose seconds are added to <paramref name="localStart"/>.</param>
    /// <param name="localStart">The local date and time at clock zero; its offset is the zone's, all year.</param>
    public HeadlessTimeProvider(ManualClock clock, DateTimeOffset localStart)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
        start = localStart;
        zone = TimeZoneInfo.CreateCustomTimeZone("Headless", localStart.Offset, "Headless", "Headless");
    }

    public override TimeZoneInfo LocalTimeZone => zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => start.ToUniversalTime() + Elapsed;

    public override long GetTimestamp() => Elapsed.Ticks;

    /// <summary>Refused: a timer would run on the machine's time, not the host's clock. Waits in game code are routines.</summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        throw new NotSupportedException("The headless host's time has no timers; wait in a routine.");

    // To the nearest tick: frames of 1/60 s add up to a hair under whole seconds, which must not show as a second less.
    private TimeSpan Elapsed => TimeSpan.FromTicks((long)Math.Round(clock.Seconds * TimeSpan.TicksPerSecond));
}
