/*
 * Classifies a Socket.IO event array by its name and pulls the draw number and seconds out of its
 * first argument. It walks the UTF-8 bytes once with a Utf8JsonReader and builds no strings, which
 * matters as GeneratorCommand.Event calls it for every event received.
 */
using System.Buffers.Text;
using System.Text.Json;

namespace Korvane.Bench.SocketIoScale.Players;

/// <summary>The draw announcements the game's room hears.</summary>
public enum AnnouncementKind : byte
{
    /// <summary>
    /// The numeric values are stored as a byte in each receipt, so reordering them changes what a
    /// written file means.
    /// </summary>
    Other,
    GameStart,
    Timer,
    GameEnd,
    GameResult,
    GameVoid,
}

/// <summary>Reads which announcement an event array is, of which draw, and (for "Timer") the seconds it says are left.</summary>
public static class Announcement
{
    public static readonly AnnouncementKind[] Kinds = [AnnouncementKind.GameStart, AnnouncementKind.Timer, AnnouncementKind.GameEnd, AnnouncementKind.GameResult, AnnouncementKind.GameVoid];

    /// <summary>
    /// ["Timer",{"slote_id":"812","sec":"7"}] gives Timer, 812 and 7. Both numbers must be JSON
    /// strings; one that is absent or unquoted stays -1.
    /// </summary>
    public static AnnouncementKind Read(ReadOnlySpan<byte> eventArray, out long slot, out int seconds)
    {
        slot = -1;
        seconds = -1;
        var reader = new Utf8JsonReader(eventArray);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray || !reader.Read() || reader.TokenType != JsonTokenType.String)
        {
            return AnnouncementKind.Other;
        }

        var kind = reader.ValueTextEquals("Timer"u8) ? AnnouncementKind.Timer
            : reader.ValueTextEquals("GameStart"u8) ? AnnouncementKind.GameStart
            : reader.ValueTextEquals("GameEnd"u8) ? AnnouncementKind.GameEnd
            : reader.ValueTextEquals("GameResult"u8) ? AnnouncementKind.GameResult
            : reader.ValueTextEquals("GameVoid"u8) ? AnnouncementKind.GameVoid
            : AnnouncementKind.Other;
        // A known name without an object after it still returns its kind, with both numbers at -1.
        if (kind == AnnouncementKind.Other || !reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return kind;
        }

        // Each pass ends on the last token of a value, so the next read finds another name or the
        // closing brace, which ends the loop.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isSlot = reader.ValueTextEquals("slote_id"u8);
            var isSeconds = reader.ValueTextEquals("sec"u8);
            if (!reader.Read())
            {
                break;
            }

            if (isSlot && reader.TokenType == JsonTokenType.String && Utf8Parser.TryParse(reader.ValueSpan, out long s, out _))
            {
                slot = s;
            }
            else if (isSeconds && reader.TokenType == JsonTokenType.String && Utf8Parser.TryParse(reader.ValueSpan, out int left, out _))
            {
                seconds = left;
            }
            else
            {
                // Steps over a nested object or array whole, so a "sec" inside it is not taken for
                // the outer one; on a plain value it does not move.
                reader.TrySkip();
            }
        }

        return kind;
    }
}
