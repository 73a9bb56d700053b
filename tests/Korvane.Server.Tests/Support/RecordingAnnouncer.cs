/*
 * Stores announcements in a list that Announce, Events and Clear share under one lock, so a test
 * can read while another thread announces.
 */
using System.Text.Json;
using Korvane.Server.Game;

namespace Korvane.Server.Tests.Support;

/// <summary>Keeps every announcement as its event name and the JSON text of its payload.</summary>
internal sealed class RecordingAnnouncer : IDrawAnnouncer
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

    public void Announce(string eventName, object payload)
    {
        lock (_events)
        {
            // Turned into text at once, so later changes to the payload don't show.
            _events.Add((eventName, JsonSerializer.Serialize(payload, payload.GetType())));
        }
    }

    public void Clear()
    {
        lock (_events)
        {
            _events.Clear();
        }
    }
}
