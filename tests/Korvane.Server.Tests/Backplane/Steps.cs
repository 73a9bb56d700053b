/*
 * Collects a client's events in the order they arrive, and joins clients to a room one at a time,
 * waiting until the server itself shows the new member.
 */
using Korvane.Server.Tests.Realtime;

namespace Korvane.Server.Tests.Backplane;

/// <summary>What the tests of several instances do with a server and its clients.</summary>
internal static class Steps
{
    public static async Task<List<(string Event, string Args)>> EventsAsync(GameClients clients, string name, int count)
    {
        var events = new List<(string Event, string Args)>();
        for (var i = 0; i < count; i++)
        {
            events.Add(await clients.NextEventAsync(name));
        }

        return events;
    }

    public static async Task JoinAsync(TestServer server, GameClients clients, string name, string room)
    {
        var sockets = server.Host.SocketServer.Of("/").Sockets;
        // Counted before the emit, because the wait ends when the count rises above it. A socket
        // already in the room would not raise it, and the delay would throw at the deadline.
        var before = sockets.Count(socket => socket.Rooms.Contains(room));
        await clients.EmitAsync(name, "joinRoom", new { roomId = room, message = "this is test message" });
        using var timeout = new CancellationTokenSource(Deadline.Generous);
        while (server.Host.SocketServer.Of("/").Sockets.Count(socket => socket.Rooms.Contains(room)) <= before)
        {
            await Task.Delay(10, timeout.Token);
        }
    }
}
