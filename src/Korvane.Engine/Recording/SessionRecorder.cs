using System.Globalization;
using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// Records a session as it plays, into a session file (see <see cref="SessionFormat"/>): wrap the host's frame clock,
/// services and input with <see cref="WrapClock"/>, <see cref="Wrap"/> and <see cref="WrapInput"/>, give the loop to
/// <see cref="Attach"/>, name the first screen with <see cref="Starting"/> before the loop starts, and
/// <see cref="Dispose"/> after the loop has quit; the headless host does all of it when given a recorder. Everything
/// the session takes in (replies and failures, channel events, random numbers, dates, the stores' and the device's
/// answers, input, frame times) and everything it puts out (requests, emits, screens, label texts) goes in; secrets
/// only as marks of their length.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly Func<int, Stream>? openSegment;
    private readonly double segmentSeconds;
    private readonly bool compress;
    private readonly ScreenObserver observer = new();
    private readonly List<string> outputs = [];
    private readonly Dictionary<string, (int Reads, string? Json)> facts = [];
    private readonly FrameTimeWriter frameTimes = new();
    private SessionWriter writer;
    private string local = "";
    private int segment;
    private double segmentStart;
    private FrameLoop? loop;
    private Action<Utf8JsonWriter>? inputFields;
    private double lastFlush;
    private bool ended;

    /// <param name="file">The session file to write; closed with the recorder.</param>
    /// <param name="compress">Whether to gzip the records (a long session or the ring).</param>
    public SessionRecorder(Stream file, bool compress)
    {
        ArgumentNullException.ThrowIfNull(file);
        writer = new SessionWriter(file, compress);
        this.compress = compress;
    }

    /// <summary>
    /// A recorder that writes the session in segments of <paramref name="segmentSeconds"/> on the frame clock, each a file of
    /// its own that <paramref name="openSegment"/> opens (segment 0 first). Segment 0 replays; a later segment begins mid-session
    /// and can be read, not replayed (see <see cref="SessionRing"/>).
    /// </summary>
    public SessionRecorder(Func<int, Stream> openSegment, bool compress, double segmentSeconds)
        : this(openSegment?.Invoke(0) ?? throw new ArgumentNullException(nameof(openSegment)), compress)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segmentSeconds);
        this.openSegment = openSegment;
        this.segmentSeconds = segmentSeconds;
    }

    /// <summary>A recorder that writes <paramref name="path"/> (gzip when it ends with ".gz").</summary>
    public static SessionRecorder ToFile(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path.EndsWith(".gz", StringComparison.OrdinalIgnoreCase));

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Whether the game's code is running on the loop now: what a test or benchmark driving the host reads through
    /// the services (its date, a random number) is not the game's and is not recorded, or the replay's game would get it.
    /// </summary>
    internal bool InGame => loop is not null && FrameLoop.Current == loop;

    internal bool BetweenFrames => loop is null || loop.Phase == FramePhase.Idle;

    internal double Now => loop?.Time.Seconds ?? 0;

    /// <summary>Wraps the frame clock: the recorded clock reads 0 at its first reading (when the loop is made).</summary>
    public IFrameClock WrapClock(IFrameClock clock) => new RecordingFrameClock(clock);

    public IInputSource WrapInput(IInputSource input) => new RecordingInput(input, this);

    /// <summary>
    /// A copy of <paramref name="services"/> whose web client, channel, stores, device facts, random source, clipboard
    /// and date and time are recorded. Writes the file's header: call it once, before the loop is made.
    /// </summary>
    public EngineServices Wrap(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        local = services.TimeProvider.GetLocalNow().ToString("O", CultureInfo.InvariantCulture);
        WriteHeader();
        return services.RecordedBy(this);
    }

    /// <summary>The loop starts on <paramref name="firstScreen"/>: called just before it does.</summary>
    public void Starting(string firstScreen) => writer.Write("start", w => w.WriteString("screen", firstScreen));

    /// <summary>Follows the loop: its frames, its notices.</summary>
    public void Attach(FrameLoop frameLoop)
    {
        ArgumentNullException.ThrowIfNull(frameLoop);
        loop = frameLoop;
        loop.FrameEnded += EndFrame;
        loop.PauseNoticed += paused => writer.Write("notice", w => w.WriteBoolean("pause", paused));
        loop.FocusNoticed += focused => writer.Write("notice", w => w.WriteBoolean("focus", focused));
    }

    /// <summary>Writes the end of the session: what went out after the last frame (the quit notices' reports).</summary>
    public void Dispose()
    {
        if (!ended)
        {
            ended = true;
            writer.Write("end", w => WriteOutputs(w));
        }

        writer.Dispose();
    }

    private void WriteHeader() =>
        writer.Write(SessionFormat.Name, w =>
        {
            w.WriteNumber("v", SessionFormat.Version);
            w.WriteString("local", local);
            if (segment > 0)
            {
                w.WriteNumber("segment", segment);
                w.WriteNumber("from", Frames + 1);
            }
        });

    /// <summary>Closes this segment and starts the next, which begins with a header of its own.</summary>
    private void NextSegment(double now)
    {
        writer.Dispose();
        segment++;
        segmentStart = now;
        writer = new SessionWriter(openSegment!(segment), compress);
        WriteHeader();
    }

    internal void Output(string line) => outputs.Add(line);

    internal void Record(string kind, Action<Utf8JsonWriter> fields) => writer.Write(kind, fields);

    /// <summary>A fact read by the game (a device fact, a channel's state): written only when it differs from the last read.</summary>
    internal void Fact(string name, string json)
    {
        if (!InGame)
        {
            return;
        }

        facts.TryGetValue(name, out var last);
        var reads = last.Reads + 1;
        facts[name] = (reads, json);
        if (last.Json != json)
        {
            writer.Write("fact", w =>
            {
                w.WriteString("name", name);
                w.WriteNumber("read", reads);
                w.WritePropertyName("v");
                w.WriteRawValue(json);
            });
        }
    }

    /// <summary>Whether the field with the focus now hides what it holds.</summary>
    internal bool FocusedFieldIsMasked => loop?.FocusedField is { Masked: true };

    /// <summary>Whether the field that takes typed text now (or may take it this frame) hides what it holds.</summary>
    internal bool MaskedFieldMayTakeText(InputFrame frame)
    {
        if (FocusedFieldIsMasked)
        {
            return true;
        }

        // A click or Tab in this frame may move the focus before the text is taken: hide it if any field could be a masked one.
        var mayMove = frame.KeysPressed.Contains(Key.Tab) || frame.ButtonsDown.Count > 0;
        return mayMove && loop?.ActiveRoot is { } root && root.GetAllInChildren<InputField>().Any(f => f.Masked);
    }

    /// <summary>The fields of this frame's input, as <see cref="RecordingInput"/> read them.</summary>
    internal void Input(Action<Utf8JsonWriter> fields) => inputFields = fields;

    private void EndFrame()
    {
        Frames++;
        var input = inputFields;
        inputFields = null;
        observer.Observe(loop!.IsQuit ? null : loop.Screens.ActiveName, loop.ActiveRoot, outputs);
        var now = loop.Time.Seconds;
        var time = frameTimes.Next(now);
        writer.Write("frame", w =>
        {
            time(w);
            input?.Invoke(w);
            if (outputs.Count > 0)
            {
                WriteOutputs(w);
            }
        });
        if (openSegment is not null && now - segmentStart >= segmentSeconds)
        {
            NextSegment(now);
        }
        else if (now - lastFlush >= 1)
        {
            lastFlush = now;
            writer.Flush();
        }
    }

    private void WriteOutputs(Utf8JsonWriter w)
    {
        w.WriteStartArray("out");
        foreach (var line in outputs)
        {
            w.WriteStringValue(line);
        }

        w.WriteEndArray();
        outputs.Clear();
    }
}
