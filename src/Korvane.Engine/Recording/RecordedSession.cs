using System.Text.Json;

namespace Korvane.Engine;

/// <summary>A session file read back whole: what the session took in and, frame by frame, what it put out.</summary>
internal sealed class RecordedSession
{
    public string? FirstScreen { get; set; }


    /// <summary>The store's starting contents as the session read them: per key, its recorded answers.</summary>
    public Dictionary<string, StartingEntry> Store { get; } = new(StringComparer.Ordinal);

    /// <summary>The credential store's starting contents: per key, the secret's length, or null when none was kept.</summary>
    public Dictionary<string, int?> Secrets { get; } = new(StringComparer.Ordinal);

    public Queue<(int Min, int Max, int Value)> Randoms { get; } = new();

    /// <summary>Every reading of the date and time, in order: the instant and the local zone's offset then.</summary>
    public Queue<(DateTimeOffset Utc, TimeSpan Offset)> Times { get; } = new();

    /// <summary>Replies that came within the request's own call, by request number.</summary>
    public Dictionary<int, ReplyArrival> AtOnce { get; } = [];

    /// <summary>What each paste read, in order (a hidden text as its placeholder).</summary>
    public Queue<string> Clipboard { get; } = new();

    /// <summary>Per fact, its value from the given read on.</summary>
    public Dictionary<string, List<(int Read, JsonElement Value)>> Facts { get; } = [];

    /// <summary>Outputs of the start, before the first frame, are the first frame's.</summary>
    public List<RecordedFrame> Frames { get; } = [];

    /// <summary>What went out after the last frame (the host's quit), or null when the recording was cut off.</summary>
    public List<string>? EndOutputs { get; set; }

    /// <summary>Arrivals and notices that came after the last frame.</summary>
    public List<Arrival> Trailing { get; } = [];
}

/// <summary>A key's starting answers as recorded: whether it was there, its text (or a hidden one's length), its number.</summary>
internal sealed class StartingEntry
{
    public bool? Has { get; set; }

    public string? Text { get; set; }

    public int? Number { get; set; }
}

/// <summary>One recorded frame: its clock time, its input, what reached the game before it, and what it put out.</summary>
internal sealed record RecordedFrame(double Seconds, InputFrame Input, IReadOnlyList<Arrival> Before, IReadOnlyList<string> Outputs);

/// <summary>A reply, a channel event or an app notice that reached the game; <c>Between</c>: outside a frame, not in its posted actions.</summary>
internal abstract record Arrival(bool Between);

internal sealed record ReplyArrival(int Request, bool Ok, string Text, bool Between) : Arrival(Between);

internal sealed record EventArrival(int Channel, string Name, IReadOnlyList<string> Arguments, bool Between) : Arrival(Between);

internal sealed record NoticeArrival(string Kind, bool Value) : Arrival(true);
