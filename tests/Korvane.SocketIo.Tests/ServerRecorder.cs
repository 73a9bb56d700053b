/*
 * Turns server callbacks into tasks that tests can await by socket id. Either side may come first:
 * whichever asks for an id creates its slot, and the other finds the same one.
 */
using System.Collections.Concurrent;

namespace Korvane.SocketIo.Tests;

/// <summary>What the server side saw, for the tests to wait on.</summary>
internal sealed class ServerRecorder
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource<SocketIoSocket>> _connected = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<string>> _disconnected = new();

    public void Connected(SocketIoSocket socket) => Slot(_connected, socket.Id).TrySetResult(socket);

    public void Disconnected(SocketIoSocket socket, string reason) => Slot(_disconnected, socket.Id).TrySetResult(reason);

    public Task<SocketIoSocket> SocketAsync(string id) => Slot(_connected, id).Task.WaitAsync(Deadline.Generous);

    public Task<string> DisconnectReasonAsync(string id) => Slot(_disconnected, id).Task.WaitAsync(Deadline.Generous);

    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the server
    /// callback that completes the slot.
    /// </summary>
    private static TaskCompletionSource<T> Slot<T>(ConcurrentDictionary<string, TaskCompletionSource<T>> slots, string id) =>
        slots.GetOrAdd(id, _ => new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously));
}
