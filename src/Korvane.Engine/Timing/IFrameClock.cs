namespace Korvane.Engine;

/// <summary>The source of the frame clock: seconds since an arbitrary start, read once per frame.</summary>
public interface IFrameClock
{
    double Seconds { get; }
}
