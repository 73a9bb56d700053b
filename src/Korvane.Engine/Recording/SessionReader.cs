/*
 * Parses a session file line by line into a RecordedSession. The first record must be the header;
 * Add then sorts each later one into the session by its kind. Replies, events and notices collect
 * in a list that the next frame record takes over, so file order decides which frame an arrival
 * belongs to. Frame times and input are stored as changes, and two small state objects carried
 * through the loop turn them back into full values. Bad records end the read with an
 * InvalidDataException that names the line.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// Reads a session file (plain or gzip). Refuses, with the reason, a file that is not a session, a version newer than
/// this build's, a record kind its version does not have, or a record it cannot read: never a guess.
/// </summary>
internal static class SessionReader
{
    public static RecordedSession Read(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file);
    }

    public static RecordedSession Read(Stream file)
    {
        // Disposing the reader also closes the stream the caller passed in.
        using var reader = new StreamReader(IsGzip(file) ? new GZipStream(file, CompressionMode.Decompress) : file);
        var lineNumber = 0;
        RecordedSession? session = null;
        var before = new List<Arrival>();
        var input = new InputState();
        var clock = new FrameClockState();
        while (reader.ReadLine() is { } line)
        {
            // Counted before blank lines are skipped, so an error names the line's real position
            // in the text.
            lineNumber++;
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                using var document = JsonDocument.Parse(line);
                var record = document.RootElement;
                var kind = record.GetProperty("k").GetString();
                if (session is null)
                {
                    session = Header(kind, record);
                    continue;
                }

                // Non-null outputs mark the session as ended; only blank lines may follow.
                if (session.EndOutputs is not null)
                {
                    throw new InvalidDataException("a record after the session's end");
                }

                // The document is disposed after each line, but facts keep their JSON values, so
                // the record is cloned to outlive it.
                Add(session, kind, record.Clone(), before, input, clock);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Malformed JSON, a missing property, a value of the wrong type and an unreadable
                // date all become one exception type with the line number.
                throw new InvalidDataException($"{SessionFormat.Name} line {lineNumber}: {e.Message}", e);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{SessionFormat.Name} line {lineNumber}: {e.Message}", e);
            }
        }

        if (session is null)
        {
            throw new InvalidDataException("The file is empty: no session in it.");
        }

        // A header alone gets this far, since only a "start" record sets the first screen.
        if (session.FirstScreen is null)
        {
            throw new InvalidDataException("The session never started: no first screen in it.");
        }

        // Arrivals after the last frame have no frame to carry them.
        session.Trailing.AddRange(before);
        return session;
    }

    private static bool IsGzip(Stream file)
    {
        Span<byte> magic = stackalloc byte[2];
        // A file shorter than two bytes gives a smaller count here, not an exception, and is read
        // as plain text.
        var read = file.ReadAtLeast(magic, 2, throwOnEndOfStream: false);
        // Rewinds so the real reader sees the first bytes again, which needs a seekable stream.
        file.Position = 0;
        return read == 2 && magic[0] == 0x1f && magic[1] == 0x8b;
    }

    private static RecordedSession Header(string? kind, JsonElement record)
    {
        if (kind != SessionFormat.Name)
        {
            throw new InvalidDataException($"not a Korvane session (its first record is '{kind}')");
        }

        var version = record.GetProperty("v").GetInt32();
        if (version > SessionFormat.Version)
        {
            throw new InvalidDataException(
                $"written in format version {version}; this build reads versions up to {SessionFormat.Version}: replay it with a newer Korvane");
        }

        // The property's presence decides, whatever its number.
        if (record.TryGetProperty("segment", out var segment))
        {
            throw new InvalidDataException(
                $"segment {segment.GetInt32()} of a session, from its frame {record.GetProperty("from").GetInt64()}: it begins mid-session and can be read, "
                + "not replayed; replay the session's segment 0");
        }

        return new RecordedSession();
    }

    private static void Add(RecordedSession session, string? kind, JsonElement record, List<Arrival> before, InputState input, FrameClockState clock)
    {
        switch (kind)
        {
            case "frame":
                // Clock and input both advance here, so each frame must pass through once and in
                // file order. The spread copies the arrivals, so clearing the list leaves the
                // frame's own intact.
                session.Frames.Add(new RecordedFrame(clock.Next(record), input.Next(record), [.. before], Outputs(record)));
                before.Clear();
                break;
            case "reply":
                var reply = new ReplyArrival(
                    record.GetProperty("id").GetInt32(),
                    record.GetProperty("ok").GetBoolean(),
                    record.GetProperty("text").GetString()!,
                    record.TryGetProperty("between", out var between) && between.GetBoolean());
                // A reply given within the call is keyed by request, because the replay's web
                // client takes it during the post itself; the others wait for the next frame.
                if (record.TryGetProperty("once", out var once) && once.GetBoolean())
                {
                    session.AtOnce[reply.Request] = reply;
                }
                else
                {
                    before.Add(reply);
                }

                break;
            case "event":
                before.Add(new EventArrival(
                    record.GetProperty("c").GetInt32(),
                    record.GetProperty("name").GetString()!,
                    [.. record.GetProperty("args").EnumerateArray().Select(a => a.GetString()!)],
                    record.GetProperty("between").GetBoolean()));
                break;
            case "notice":
                before.Add(record.TryGetProperty("pause", out var pause)
                    ? new NoticeArrival("pause", pause.GetBoolean())
                    : new NoticeArrival("focus", record.GetProperty("focus").GetBoolean()));
                break;
            case "store":
                // Up to three records, one per kind of read, merge into one entry for the key:
                // "has" true and then "s" with "a" give an entry with both.
                var entry = session.Store.TryGetValue(record.GetProperty("key").GetString()!, out var known) ? known : new StartingEntry();
                session.Store[record.GetProperty("key").GetString()!] = entry;
                if (record.TryGetProperty("has", out var has))
                {
                    entry.Has = has.GetBoolean();
                }
                else if (record.TryGetProperty("i", out var number))
                {
                    entry.Number = number.GetInt32();
                }
                else
                {
                    entry.Text = Text(record, "s");
                }

                break;
            case "secret":
                var length = record.GetProperty("hidden");
                // Null means no secret was stored, which the replay's credential store reads back
                // as null; a length of 0 gives an empty text instead.
                session.Secrets[record.GetProperty("key").GetString()!] = length.ValueKind == JsonValueKind.Null ? null : length.GetInt32();
                break;
            case "time":
                session.Times.Enqueue((
                    DateTimeOffset.Parse(record.GetProperty("v").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    TimeSpan.FromMinutes(record.GetProperty("offset").GetDouble())));
                break;
            case "random":
                session.Randoms.Enqueue((record.GetProperty("min").GetInt32(), record.GetProperty("max").GetInt32(), record.GetProperty("v").GetInt32()));
                break;
            case "clipboard":
                session.Clipboard.Enqueue(Text(record, "text"));
                break;
            case "fact":
                var name = record.GetProperty("name").GetString()!;
                if (!session.Facts.TryGetValue(name, out var values))
                {
                    session.Facts[name] = values = [];
                }

                // File order matters: the lookup stops at the first entry with a later read
                // number. With entries for reads 1 and 4, read 3 gets the value from read 1.
                values.Add((record.GetProperty("read").GetInt32(), record.GetProperty("v")));
                break;
            case "start":
                session.FirstScreen = record.GetProperty("screen").GetString()!;
                break;
            case "end":
                // Without an "out" property this is an empty list, not null, so the end is still
                // marked.
                session.EndOutputs = [.. Outputs(record)];
                break;
            default:
                throw new InvalidDataException($"a record of kind '{kind}', which format version {SessionFormat.Version} does not have");
        }
    }

    /// <summary>A recorded text, or the placeholder of a hidden one's length.</summary>
    private static string Text(JsonElement record, string name) =>
        record.TryGetProperty("hidden", out var hidden) ? SessionFormat.Placeholder(hidden.GetInt32()) : record.GetProperty(name).GetString()!;

    private static List<string> Outputs(JsonElement record) =>
        record.TryGetProperty("out", out var outputs) ? [.. outputs.EnumerateArray().Select(o => o.GetString()!)] : [];

    /// <summary>Frame times as recorded (see <see cref="FrameTimeWriter"/>): whole, a step in seconds or ticks, or the last step again.</summary>
    private sealed class FrameClockState
    {
        private double time;
        private string? kind;
        private double step;

        /// <summary>
        /// Returns the frame's absolute time and keeps it as the base for the next step. For
        /// example, "t" 10 gives 10, then "d" 0.5 gives 10.5, and a frame with none of the three
        /// properties repeats the step and gives 11.
        /// </summary>
        public double Next(JsonElement record)
        {
            if (record.TryGetProperty("t", out var whole))
            {
                // A whole time forgets the last step, so the next frame must bring its own time or
                // step, or the read fails.
                kind = null;
                return time = whole.GetDouble();
            }

            if (record.TryGetProperty("q", out var ticks))
            {
                (kind, step) = ("q", ticks.GetDouble());
            }
            else if (record.TryGetProperty("d", out var seconds))
            {
                (kind, step) = ("d", seconds.GetDouble());
            }

            // For tick steps the running time is first rounded to a whole number of ticks, so
            // floating-point error does not build up over many frames.
            time = kind switch
            {
                "q" => (Math.Round(time * FrameTimeWriter.TicksPerSecond) + step) / FrameTimeWriter.TicksPerSecond,
                "d" => time + step,
                _ => throw new InvalidDataException("a frame with no time"),
            };
            return time;
        }
    }

    /// <summary>The input as recorded: the pointer and buttons stay until a frame changes them.</summary>
    private sealed class InputState
    {
        private Vector2? pointer;
        private HashSet<PointerButton> buttons = [];

        public InputFrame Next(JsonElement record)
        {
            if (record.TryGetProperty("p", out var p))
            {
                // A null "p" means the pointer is gone, while a missing "p" leaves it where it
                // was.
                pointer = p.ValueKind == JsonValueKind.Null ? null : new Vector2(p[0].GetSingle(), p[1].GetSingle());
            }

            if (record.TryGetProperty("b", out var b))
            {
                // The record lists the full set of held buttons, so it replaces the old set and an
                // empty list releases them all.
                buttons = [.. b.EnumerateArray().Select(Name<PointerButton>)];
            }

            // Keys, Ctrl and typed text are not carried over: when missing, they are empty for
            // this frame. The buttons are copied so each frame owns its set.
            return new InputFrame
            {
                Pointer = pointer,
                ButtonsDown = new HashSet<PointerButton>(buttons),
                KeysPressed = record.TryGetProperty("keys", out var keys) ? keys.EnumerateArray().Select(Name<Key>).ToHashSet() : new HashSet<Key>(),
                Control = record.TryGetProperty("ctrl", out var ctrl) && ctrl.GetBoolean(),
                Typed = record.TryGetProperty("text", out var text) ? text.GetString()!
                    : record.TryGetProperty("hidden", out var hidden) ? SessionFormat.Placeholder(hidden.GetInt32()) : "",
            };
        }

        /// <summary>
        /// TryParse also accepts numbers as text, so IsDefined is needed to refuse one that matches
        /// no member.
        /// </summary>
        private static T Name<T>(JsonElement value)
            where T : struct, Enum =>
            Enum.TryParse<T>(value.GetString(), out var parsed) && Enum.IsDefined(parsed)
                ? parsed
                : throw new InvalidDataException($"'{value.GetString()}' is no {typeof(T).Name}");
    }
}
