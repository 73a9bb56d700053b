using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// What the replay's services share: the recorded session, the outputs the game made since the last comparison, and
/// the first problem a service met (a request the recording never answered, a random number it never drew).
/// </summary>
internal sealed class ReplayState(RecordedSession session)
{
    private readonly Dictionary<string, int> factReads = [];

    public RecordedSession Session { get; } = session;

    public List<string> Outputs { get; } = [];

    /// <summary>(expected, got) of the first problem, or null.</summary>
    public (string Expected, string Got)? Problem { get; private set; }

    public void Diverge(string expected, string got) => Problem ??= (expected, got);

    /// <summary>The fact's value at this read, as recorded; null when the recording has none so early.</summary>
    public JsonElement? Fact(string name)
    {
        var reads = factReads[name] = factReads.GetValueOrDefault(name) + 1;
        if (!Session.Facts.TryGetValue(name, out var values))
        {
            return null;
        }

        JsonElement? value = null;
        foreach (var (read, recorded) in values)
        {
            if (read > reads)
            {
                break;
            }

            value = recorded;
        }

        return value;
    }
}
