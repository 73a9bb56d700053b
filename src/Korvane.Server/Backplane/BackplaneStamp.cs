using System.Text.Json;

namespace Korvane.Server.Backplane;

/// <summary>
/// The time a backplane message was published, written into its body before it is sealed, so the tag covers it: the
/// receiver tells the lag from it. Wall-clock time in Unix microseconds, as two machines share no other clock; the
/// lag is as right as their clocks agree (NTP keeps them within a millisecond or so).
/// </summary>
internal static class BackplaneStamp
{
    private const string Property = "sent";

    private static readonly TimeProvider Clock = TimeProvider.System;

    public static void Write(Utf8JsonWriter writer) => writer.WriteNumber(Property, MicrosecondsOf(Clock.GetUtcNow()));

    /// <summary>How long ago the message was published; null for one without a stamp (from an instance of an earlier version).</summary>
    public static TimeSpan? Age(JsonElement message) =>
        message.TryGetProperty(Property, out var sent) && sent.TryGetInt64(out var microseconds)
            ? TimeSpan.FromMicroseconds(MicrosecondsOf(Clock.GetUtcNow()) - microseconds)
            : null;

    private static long MicrosecondsOf(DateTimeOffset time) => (time - DateTimeOffset.UnixEpoch).Ticks / TimeSpan.TicksPerMicrosecond;
}
