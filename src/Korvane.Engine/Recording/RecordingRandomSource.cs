using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>Records every random number the game draws, with the range it asked for.</summary>
internal sealed class RecordingRandomSource(IRandomSource inner, SessionRecorder recorder) : IRandomSource
{
    public int Next(int min, int maxExclusive)
    {
        var value = inner.Next(min, maxExclusive);
        if (!recorder.InGame)
        {
            return value;
        }

        recorder.Record("random", w =>
        {
            w.WriteNumber("min", min);
            w.WriteNumber("max", maxExclusive);
            w.WriteNumber("v", value);
        });
        return value;
    }
}
