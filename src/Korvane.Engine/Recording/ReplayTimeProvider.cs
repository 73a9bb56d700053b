/*
 * Replays the recorded clock: time moves only when GetUtcNow takes the next reading, and the zone
 * and timestamps follow that reading. When the recording runs out, the last reading is repeated
 * and the divergence reported.
 */
namespace Korvane.Engine;

/// <summary>The replay's date and time: each reading the recorded one, in order, in the zone recorded with it.</summary>
internal sealed class ReplayTimeProvider(ReplayState state) : TimeProvider
{
    private DateTimeOffset last = DateTimeOffset.UnixEpoch;
    private TimeZoneInfo zone = TimeZoneInfo.Utc;
    private int readings;

    public override TimeZoneInfo LocalTimeZone => zone;

    public override DateTimeOffset GetUtcNow()
    {
        readings++;
        if (state.Session.Times.TryDequeue(out var recorded))
        {
            last = recorded.Utc;
            // The custom zone has no daylight rules, so its base offset is the whole recorded
            // offset and is replaced only when that changes.
            if (zone.BaseUtcOffset != recorded.Offset)
            {
                zone = TimeZoneInfo.CreateCustomTimeZone("Recorded", recorded.Offset, "Recorded", "Recorded");
            }
        }
        else
        {
            state.Diverge($"reading {readings} of the date and time as recorded", "a reading the recording has not");
        }

        return last;
    }

    public override long GetTimestamp() => last.UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
}
