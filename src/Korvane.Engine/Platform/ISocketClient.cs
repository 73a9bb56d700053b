namespace Korvane.Engine.Platform;

/// <summary>
/// One incoming event: its name and its arguments, each as the exact JSON text it arrived with.
/// The client's own events are "connect" (no arguments), "disconnect" (the reason as a JSON string)
/// and "connect_error" (the error as JSON).
/// </summary>
public sealed record SocketEvent(string Name, IReadOnlyList<string> Arguments);

/// <summary>
/// A Socket.IO v4 client on the default namespace. Handlers run on the main thread, one at a time,
/// in arrival order. It reconnects on its own after a lost connection and raises "connect" each time.
/// </summary>
public interface ISocketClient : IDisposable
{
    /// <summary>One handler per event name; a second registration replaces the first.</summary>
    void On(string eventName, Action<SocketEvent> handler);

    void Connect();

    /// <summary>Emits an event with no argument (null) or one argument given as JSON text, sent as it stands.</summary>
    void Emit(string eventName, string? argumentJson);

    bool IsConnected { get; }
}
