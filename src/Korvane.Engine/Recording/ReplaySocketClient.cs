/*
 * Stands in for a channel without any network: sends become output lines, worded as the recorder
 * words them so the two can be compared, and recorded events are handed to the game's handlers
 * through Deliver.
 */
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>One replayed channel: what the game sends is an output, its connected state and events are the recording's.</summary>
internal sealed class ReplaySocketClient(int number, ReplayState state) : ISocketClient
{
    private readonly Dictionary<string, Action<SocketEvent>> handlers = [];

    /// <summary>
    /// Each read advances the fact's read count; before the first recorded value the channel reads
    /// as not connected.
    /// </summary>
    public bool IsConnected => state.Fact($"connected {number}")?.GetBoolean() ?? false;

    /// <summary>
    /// A second handler for the same name replaces the first.
    /// </summary>
    public void On(string eventName, Action<SocketEvent> handler) => handlers[eventName] = handler;

    public void Connect() => state.Outputs.Add($"connect {number}");

    public void Emit(string eventName, string? argumentJson) => state.Outputs.Add($"emit {number} {eventName} {argumentJson}");

    public void Dispose() => state.Outputs.Add($"close {number}");

    public void Deliver(EventArrival arrival)
    {
        if (handlers.TryGetValue(arrival.Name, out var handler))
        {
            handler(new SocketEvent(arrival.Name, arrival.Arguments));
        }
        else
        {
            state.Diverge($"a handler for '{arrival.Name}' on channel {number}", "none registered");
        }
    }
}
