using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// Writes each frame's clock time as briefly as it can be read back bit for bit: a time on the 1/10000 s grid (the
/// window's clock, see <see cref="TickedFrameClock"/>) as a step in ticks ("q"), any other as a step in seconds ("d")
/// where adding it gives the time exactly, else whole ("t"); a step that repeats the last one is left out.
/// </summary>
internal sealed class FrameTimeWriter
{
    public const double TicksPerSecond = 10_000;

    private double lastTime;
    private string? lastKind;
    private double lastStep;

    /// <summary>The fields for a frame at <paramref name="now"/>, written into its record.</summary>
    public Action<Utf8JsonWriter> Next(double now)
    {
        var previous = lastTime;
        lastTime = now;
        string kind;
        double step;
        if (IsTick(now) && IsTick(previous))
        {
            (kind, step) = ("q", Math.Round(now * TicksPerSecond) - Math.Round(previous * TicksPerSecond));
        }
        else if (previous + (now - previous) == now)
        {
            (kind, step) = ("d", now - previous);
        }
        else
        {
            lastKind = null;
            return w => w.WriteNumber("t", now);
        }

        var repeats = kind == lastKind && step == lastStep;
        (lastKind, lastStep) = (kind, step);
        return repeats ? _ => { } : w => w.WriteNumber(kind, step);
    }

    /// <summary>Whether <paramref name="seconds"/> is exactly a whole number of ticks as the reader computes it.</summary>
    public static bool IsTick(double seconds) => Math.Round(seconds * TicksPerSecond) / TicksPerSecond == seconds;
}
