using Microsoft.Extensions.Time.Testing;

namespace Korvane.SocketIo.Tests;

/// <summary>
/// A fake clock whose timers run late: the time it tells moves with <see cref="Clock"/>, its timers
/// only with <see cref="Timers"/>, as on a machine too busy to run a timer when it is due.
/// </summary>
internal sealed class LateTimerClock : TimeProvider
{
    public FakeTimeProvider Clock { get; } = new();

    public FakeTimeProvider Timers { get; } = new();

    public override long TimestampFrequency => Clock.TimestampFrequency;

    public override long GetTimestamp() => Clock.GetTimestamp();

    public override DateTimeOffset GetUtcNow() => Clock.GetUtcNow();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        Timers.CreateTimer(callback, state, dueTime, period);
}
