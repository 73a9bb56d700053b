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
}
