namespace Korvane.Engine;

/// <summary>A frame clock that reads 0 at its first reading (when the loop is made) and moves with the one it wraps.</summary>
internal sealed class RecordingFrameClock(IFrameClock inner) : IFrameClock
{
    private double? origin;

    public double Seconds
    {
        get
        {
            var now = inner.Seconds;
            origin ??= now;
            return now - origin.Value;
        }
    }
}
