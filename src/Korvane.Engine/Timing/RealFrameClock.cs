namespace Korvane.Engine;

/// <summary>The real frame clock: monotonic seconds since construction, from a <see cref="TimeProvider"/>'s timestamps.</summary>
public sealed class RealFrameClock(TimeProvider timeProvider) : IFrameClock
{
    private readonly long start = timeProvider.GetTimestamp();

    public RealFrameClock()
        : this(TimeProvider.System)
    {
    }

    public double Seconds => timeProvider.GetElapsedTime(start).TotalSeconds;
}
