/*
 * Wraps one channel so that everything passes through to the inner client while the recorder notes
 * it under the channel's number. Sends are noted as outputs before they are forwarded. Handlers
 * are wrapped when registered, so incoming events are noted on their way to the game.
 */
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// Records one channel: every event as it reaches its handler, the connected state as the game reads it, and what the
/// game sends (connect, emits, close) as outputs.
/// </summary>
internal sealed class RecordingSocketClient(ISocketClient inner, int number, SessionRecorder recorder) : ISocketClient
{
    public bool IsConnected
    {
        get
        {
            var connected = inner.IsConnected;
            // The number in the fact's name is what the replay's channel uses to look up the same
            // readings.
            recorder.Fact($"connected {number}", connected ? "true" : "false");
            return connected;
        }
    }

    public void On(string eventName, Action<SocketEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        inner.On(eventName, e =>
        {
            // Recorded before the handler runs, so whatever the handler causes to be recorded
            // comes after the event.
            recorder.Record("event", w =>
            {
                w.WriteNumber("c", number);
                w.WriteString("name", e.Name);
                w.WriteStartArray("args");
                foreach (var argument in e.Arguments)
                {
                    w.WriteStringValue(argument);
                }

                w.WriteEndArray();
                // The reader requires this property on an event; only on a reply may it be
                // missing.
                w.WriteBoolean("between", recorder.BetweenFrames);
            });
            handler(e);
        });
    }

    public void Connect()
    {
        recorder.Output($"connect {number}");
        inner.Connect();
    }

    public void Emit(string eventName, string? argumentJson)
    {
        recorder.Output($"emit {number} {eventName} {argumentJson}");
        inner.Emit(eventName, argumentJson);
    }

    public void Dispose()
    {
        recorder.Output($"close {number}");
        inner.Dispose();
    }
}
