namespace Korvane.Engine;

/// <summary>
/// A frame clock on a grid of 1/10000 s, reading 0 at its first reading: the window's frames vary in length by
/// microseconds, and times on the grid record as small whole steps (a day of frames in a few MB). A tenth of a
/// millisecond is far below what the game or a player can tell.
/// </summary>
public sealed class TickedFrameClock(IFrameClock inner) : IFrameClock
{
    private double? origin;

    public double Seconds
    {
        get
        {
            var now = inner.Seconds;
            origin ??= now;
            return Math.Round((now - origin.Value) * FrameTimeWriter.TicksPerSecond) / FrameTimeWriter.TicksPerSecond;
        }
    }
}
