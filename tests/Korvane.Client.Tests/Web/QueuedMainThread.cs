using System.Collections.Concurrent;
using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.Web;

/// <summary>A main thread for tests: posted actions wait in a queue until the test drains it.</summary>
internal sealed class QueuedMainThread : IMainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);

    public bool IsDraining { get; private set; }

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _posted.Release();
    }

    /// <summary>Waits until something has been posted (generously: real sockets are involved).</summary>
    public async Task WaitForPost()
    {
        if (!await _posted.WaitAsync(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("nothing was posted to the main thread");
        }
    }

    public void Drain()
    {
        IsDraining = true;
        while (_queue.TryDequeue(out var action))
        {
            action();
        }

        IsDraining = false;
    }

    /// <summary>Drains as posts arrive until the task is done, like the frame loop would.</summary>
    public async Task<T> Complete<T>(Task<T> task)
    {
        while (!task.IsCompleted)
        {
            await WaitForPost();
            Drain();
        }

        return await task;
    }
}
