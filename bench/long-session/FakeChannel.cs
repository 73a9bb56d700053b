using Korvane.Engine;
using Korvane.Engine.Platform;

namespace Korvane.Bench.LongSession;

/// <summary>
/// The real-time channel: the screen's client registers its handlers here, and the draw's announcements reach them
/// through the main-thread queue at the start of the next frame, as the real client's do. It keeps no emits.
/// </summary>
internal sealed class FakeChannel(MainThreadQueue mainThread) : ISocketClientFactory
{
    private Client? _client;

    public int Emits { get; private set; }

    public ISocketClient Create(Uri endpoint) => _client = new Client(this);

    /// <summary>Delivers an event, each argument as JSON text, to the client the screen holds now.</summary>
    public void Raise(string eventName, params string[] arguments)
    {
        var client = _client ?? throw new InvalidOperationException("No screen holds a channel client.");
        if (client.Handlers.TryGetValue(eventName, out var handler))
        {
            mainThread.Post(() => handler(new SocketEvent(eventName, arguments)));
        }
    }

    private sealed class Client(FakeChannel channel) : ISocketClient
    {
        public Dictionary<string, Action<SocketEvent>> Handlers { get; } = new(StringComparer.Ordinal);

        public bool IsConnected { get; private set; }

        public void On(string eventName, Action<SocketEvent> handler) => Handlers[eventName] = handler;

        public void Connect()
        {
            IsConnected = true;
            channel.Raise("connect");
        }

        public void Emit(string eventName, string? argumentJson) => channel.Emits++;

        public void Dispose() => IsConnected = false;
    }
}

/// <summary>An audio output with no device: it plays nothing and keeps nothing.</summary>
internal sealed class SilentAudio : IAudioOutput
{
    public bool IsPlaying => false;

    public float Volume { get; set; } = 1;

    public void Play(AudioClip clip, bool loop)
    {
    }

    public void Stop()
    {
    }
}
