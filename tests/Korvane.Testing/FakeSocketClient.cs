using Korvane.Engine.Platform;

namespace Korvane.Testing;

/// <summary>Makes <see cref="FakeSocketClient"/>s and keeps them, with the endpoint each was made for.</summary>
public sealed class FakeSocketClientFactory(Timeline timeline) : ISocketClientFactory
{
    private readonly List<FakeSocketClient> _clients = [];

    public IReadOnlyList<FakeSocketClient> Clients => _clients;

    public FakeSocketClient Last => _clients[^1];

    /// <summary>
    /// Runs a raised event's handler as the loop runs game code: at once by default, or through the host's
    /// <c>InHost</c> or its main-thread queue (at the start of the next frame, as the real client's events arrive).
    /// </summary>
    public Action<Action> Deliver { get; set; } = handler => handler();

    /// <summary>A client's Connect raises "connect" at once, as a server that takes every connection; off by default.</summary>
    public bool ConnectsAtOnce { get; set; }

    /// <summary>
    /// Off, the clients keep no calls or emits (only their count) and put nothing on the timeline: a benchmark's day
    /// of them would otherwise fill the memory it measures. On by default.
    /// </summary>
    public bool KeepsCalls { get; set; } = true;

    public ISocketClient Create(Uri endpoint)
    {
        var client = new FakeSocketClient(endpoint, KeepsCalls ? timeline : null, handler => Deliver(handler)) { ConnectsAtOnce = ConnectsAtOnce };
        _clients.Add(client);
        return client;
    }
}

/// <summary>
/// A Socket.IO client that records what the channel does with it (registrations in order, connect, emits,
/// dispose) and lets the test raise events, which run at once on the calling (main) thread, through <paramref name="deliver"/>.
/// Without a <paramref name="timeline"/> it records nothing but the number of emits.
/// </summary>
public sealed class FakeSocketClient(Uri endpoint, Timeline? timeline, Action<Action> deliver) : ISocketClient
{
    private readonly Dictionary<string, Action<SocketEvent>> _handlers = [];
    private readonly List<string> _calls = [];
    private readonly List<(string Name, string? Json)> _emits = [];

    public Uri Endpoint { get; } = endpoint;

    /// <summary>Connect raises "connect" at once.</summary>
    public bool ConnectsAtOnce { get; set; }

    /// <summary>How many emits were made, kept or not.</summary>
    public int EmitCount { get; private set; }

    /// <summary>"on NAME" per registration and "connect", in the order they were made.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public IReadOnlyList<(string Name, string? Json)> Emits => _emits;

    public bool IsDisposed { get; private set; }

    public bool IsConnected { get; private set; }

    public void On(string eventName, Action<SocketEvent> handler)
    {
        _handlers[eventName] = handler;
        if (timeline is not null)
        {
            _calls.Add("on " + eventName);
        }
    }

    public void Connect()
    {
        if (timeline is not null)
        {
            _calls.Add("connect");
        }

        if (ConnectsAtOnce)
        {
            Raise("connect");
        }
    }

    public void Emit(string eventName, string? argumentJson)
    {
        EmitCount++;
        if (timeline is not null)
        {
            _emits.Add((eventName, argumentJson));
            timeline.Add("emit " + eventName);
        }
    }

    /// <summary>Delivers an event to its handler, each argument given as JSON text.</summary>
    public void Raise(string eventName, params string[] arguments)
    {
        if (eventName == "connect")
        {
            IsConnected = true;
        }
        else if (eventName == "disconnect")
        {
            IsConnected = false;
        }

        var handler = _handlers[eventName];
        deliver(() => handler(new SocketEvent(eventName, arguments)));
    }

    public void Dispose()
    {
        IsDisposed = true;
        IsConnected = false;
    }
}
