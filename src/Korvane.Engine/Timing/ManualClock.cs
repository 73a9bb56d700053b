namespace Korvane.Engine;

/// <summary>A frame clock that moves only when told to (tests and the headless host).</summary>
public sealed class ManualClock : IFrameClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }

    /// <summary>Moves the clock to exactly <paramref name="seconds"/> (never back): a replay sets the recorded frame times.</summary>
    public void AdvanceTo(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seconds, Seconds);
        Seconds = seconds;
    }
}
