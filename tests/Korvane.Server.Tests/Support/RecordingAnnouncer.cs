using System.Text.Json;
using Korvane.Server.Realtime;

namespace Korvane.Server.Tests.Support;

/// <summary>Keeps every announcement as the clients would hear it: its event name and the JSON text of its payload.</summary>
internal sealed class RecordingAnnouncer : WireAnnouncer
{
    private readonly List<(string Event, string Json)> _events = [];

    public IReadOnlyList<(string Event, string Json)> Events
    {
        get
        {
            lock (_events)
            {
                // A copy, so later announcements don't change what the caller holds.
                return [.. _events];
            }
        }
    }

    public void Clear()
    {
        lock (_events)
        {
            _events.Clear();
        }
    }

    /// <summary>Keeps an announcement another announcer made.</summary>
    public void Keep(string eventName, JsonElement payload)
    {
        lock (_events)
        {
            _events.Add((eventName, payload.GetRawText()));
        }
    }

    protected override void Send(string eventName, JsonElement payload) => Keep(eventName, payload);
}
