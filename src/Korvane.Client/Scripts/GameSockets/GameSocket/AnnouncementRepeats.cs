using System.Text.Json;
using Korvane.Client.Platform;

namespace Korvane.Client;

/// <summary>
/// Tells the log which announcements only repeat the one before: the countdown's "Timer" comes every second with
/// the same payload but for its seconds, and written out each time it took half of a day's log. An announcement
/// repeats the one right before it when both are of one event and their payloads are the same text, or JSON objects
/// with the same members in the same order whose values differ in at most one member, a whole number in both. So a
/// draw's countdown is one run, and each draw's first "Timer", after the last draw's "GameResult", starts a new one.
/// </summary>
internal sealed class AnnouncementRepeats
{
    private string? _lastEvent;
    private string? _lastPayload;

    /// <summary>Whether this announcement repeats the one before; it becomes the one before the next.</summary>
    public bool Repeats(string eventName, string? payload)
    {
        var repeats = string.Equals(_lastEvent, eventName, StringComparison.Ordinal) && _lastPayload is not null && payload is not null
            && SameShape(_lastPayload, payload);
        _lastEvent = eventName;
        _lastPayload = payload;
        return repeats;
    }

    private static bool SameShape(string last, string payload)
    {
        if (string.Equals(last, payload, StringComparison.Ordinal))
        {
            return true;
        }

        // A payload too long to be logged whole is no countdown.
        if (last.Length > LogPayload.MaxLength || payload.Length > LogPayload.MaxLength)
        {
            return false;
        }

        try
        {
            using var before = JsonDocument.Parse(last);
            using var now = JsonDocument.Parse(payload);
            if (before.RootElement.ValueKind != JsonValueKind.Object || now.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            var a = before.RootElement.EnumerateObject().ToList();
            var b = now.RootElement.EnumerateObject().ToList();
            if (a.Count != b.Count)
            {
                return false;
            }

            var changed = 0;
            for (var i = 0; i < a.Count; i++)
            {
                if (!string.Equals(a[i].Name, b[i].Name, StringComparison.Ordinal))
                {
                    return false;
                }

                if (!string.Equals(a[i].Value.GetRawText(), b[i].Value.GetRawText(), StringComparison.Ordinal)
                    && (++changed > 1 || !IsWholeNumber(a[i].Value) || !IsWholeNumber(b[i].Value)))
                {
                    return false;
                }
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsWholeNumber(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.TryGetInt64(out _),
        JsonValueKind.String => long.TryParse(value.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _),
        _ => false,
    };
}
