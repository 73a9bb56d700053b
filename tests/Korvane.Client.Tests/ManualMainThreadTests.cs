namespace Korvane.Client.Tests;

public class ManualMainThreadTests
{
    /// <summary>A clock that moves on by <paramref name="leap"/> each time it is read, like a thread descheduled between two reads.</summary>
    private sealed class LeapingClock(TimeSpan leap) : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Add(ref _ticks, leap.Ticks) - leap.Ticks;
    }

    [Theory]
    [InlineData(1.0)] // the second read lands exactly 1 ms past the limit: a −1 ms wait is "forever"
    [InlineData(0.5)]
    [InlineData(5.0)]
    public async Task Waits_end_when_the_clock_passes_the_limit_between_two_reads(double pastMilliseconds)
    {
        var span = TimeSpan.FromMilliseconds(50);
        var queue = new ManualMainThread(new LeapingClock(span + TimeSpan.FromMilliseconds(pastMilliseconds)));

        await Task.Run(() => queue.RunFor(span)).WaitAsync(TimeSpan.FromSeconds(10));
        var timedOut = await Task.Run(() => Record.Exception(() => queue.RunUntil(() => false, "nothing", span)))
            .WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Contains("Timed out", timedOut?.Message);
    }
}
