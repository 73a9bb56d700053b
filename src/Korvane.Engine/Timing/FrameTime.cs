namespace Korvane.Engine;

/// <summary>The frame clock as game code reads it; constant during a frame.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the frame clock at this frame (since the loop started).</summary>
    public double Seconds { get; internal set; }

    /// <summary>The duration of the last frame in seconds (this frame's clock minus the previous frame's).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Frames run so far; 0 before the first frame.</summary>
    public long FrameCount { get; internal set; }
}
