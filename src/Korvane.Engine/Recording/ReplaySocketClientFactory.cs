/*
 * Creates the replay's channels and routes each recorded event to the one it was recorded on, by
 * its position in the list of channels made.
 */
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>The replay's channels: numbered as the game opens them; their events come from the recording.</summary>
internal sealed class ReplaySocketClientFactory(ReplayState state) : ISocketClientFactory
{
    private readonly List<ReplaySocketClient> made = [];

    public ISocketClient Create(Uri endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        // The count before adding is the number, so the first channel is 0, as in the recording.
        var client = new ReplaySocketClient(made.Count, state);
        state.Outputs.Add($"channel {made.Count} {endpoint.AbsolutePath}");
        made.Add(client);
        return client;
    }

    public void Deliver(EventArrival arrival)
    {
        // An event for a channel not opened yet is reported and dropped.
        if (arrival.Channel < made.Count)
        {
            made[arrival.Channel].Deliver(arrival);
        }
        else
        {
            state.Diverge($"channel {arrival.Channel} to take '{arrival.Name}'", $"{made.Count} channels");
        }
    }
}
