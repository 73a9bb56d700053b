/*
 * Passes clock calls to the inner provider and records the UTC readings taken while the recorder
 * is in the game; timestamps and timers go through unrecorded.
 */
using System.Globalization;

namespace Korvane.Engine;

/// <summary>Records every reading of the date and time the game takes, with the local zone's offset then.</summary>
internal sealed class RecordingTimeProvider(TimeProvider inner, SessionRecorder recorder) : TimeProvider
{
    public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;

    public override long TimestampFrequency => inner.TimestampFrequency;

    public override long GetTimestamp() => inner.GetTimestamp();

    public override DateTimeOffset GetUtcNow()
    {
        var now = inner.GetUtcNow();
        // The replay takes one recorded reading per call, so an extra record here would shift the
        // later ones.
        if (!recorder.InGame)
        {
            return now;
        }

        // The offset at this very instant, daylight saving included: two hours ahead of UTC is
        // written as 120.
        var offset = inner.LocalTimeZone.GetUtcOffset(now);
        recorder.Record("time", w =>
        {
            w.WriteString("v", now.ToString("O", CultureInfo.InvariantCulture));
            w.WriteNumber("offset", offset.TotalMinutes);
        });
        return now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        inner.CreateTimer(callback, state, dueTime, period);
}
