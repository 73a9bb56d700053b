using System.Collections.Concurrent;
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// The main thread's inbox: any thread posts, the loop runs the posted actions at the start of each frame in arrival order.
/// Actions posted while the queue is being drained wait for the next frame.
/// </summary>
public sealed class MainThreadQueue : IMainThread
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Actions waiting now.</summary>
    public int Count => pending.Count;

    /// <summary>Runs the actions that were waiting when the call began, in arrival order; a throwing action goes to <paramref name="onError"/>.</summary>
    internal void RunPending(Action<Exception> onError)
    {
        for (var count = pending.Count; count > 0 && pending.TryDequeue(out var action); count--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
    }
}
