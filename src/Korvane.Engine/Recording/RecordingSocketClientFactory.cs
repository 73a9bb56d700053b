using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>Numbers the channels the game opens ("channel N PATH") and records what each does.</summary>
internal sealed class RecordingSocketClientFactory(ISocketClientFactory inner, SessionRecorder recorder) : ISocketClientFactory
{
    private int made;

    public ISocketClient Create(Uri endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var number = made++;
        recorder.Output($"channel {number} {endpoint.AbsolutePath}");
        return new RecordingSocketClient(inner.Create(endpoint), number, recorder);
    }
}
