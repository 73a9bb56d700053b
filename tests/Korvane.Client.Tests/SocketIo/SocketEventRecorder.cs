using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.SocketIo;

/// <summary>Handlers that write down every event they get, and whether each ran on the main thread.</summary>
internal sealed class SocketEventRecorder
{
    private readonly ManualMainThread _mainThread;

    public SocketEventRecorder(ISocketClient client, ManualMainThread mainThread, params string[] eventNames)
    {
        _mainThread = mainThread;
        foreach (var name in new[] { "connect", "disconnect", "connect_error" }.Concat(eventNames))
        {
            client.On(name, Record);
        }
    }

    public List<SocketEvent> Events { get; } = [];

    public bool AllOnMainThread { get; private set; } = true;

    /// <summary>Runs after each "connect" is written down, like the game's connect handler.</summary>
    public Action? AfterConnect { get; set; }

    public int Count(string name) => Events.Count(e => e.Name == name);

    public SocketEvent Last(string name) => Events.Last(e => e.Name == name);

    private void Record(SocketEvent socketEvent)
    {
        AllOnMainThread &= _mainThread.IsPumpingThread;
        Events.Add(socketEvent);
        if (socketEvent.Name == "connect")
        {
            AfterConnect?.Invoke();
        }
    }
}
