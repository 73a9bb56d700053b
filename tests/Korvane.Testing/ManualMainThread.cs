using System.Collections.Concurrent;
using Korvane.Engine.Platform;
using Xunit;

namespace Korvane.Testing;

/// <summary>
/// A main thread that the test runs by hand, for the client's services tested without a frame loop: posted actions
/// run only while the test pumps, on the pumping thread, either blocking (<see cref="RunUntil"/>, <see cref="RunFor"/>) or awaiting posts as the frame loop would
/// (<see cref="Complete"/>, <see cref="WaitForPost"/> and <see cref="Drain"/>). Every wait ends at its deadline.
/// </summary>
public sealed class ManualMainThread(TimeProvider? time = null) : IMainThread
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly SemaphoreSlim _posted = new(0);
    private int _pumpingThread = -1;

    public bool IsPumpingThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _pumpingThread);

    public void Post(Action action)
    {
        _actions.Enqueue(action);
        _posted.Release();
    }

    /// <summary>Runs posted actions until <paramref name="condition"/> holds; fails after <paramref name="timeout"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Deadline.Generous;
        var deadline = new Deadline(limit, _time);
        while (!condition())
        {
            var left = deadline.Left();
            if (left == TimeSpan.Zero)
            {
                Assert.Fail($"Timed out after {limit.TotalSeconds} s waiting for {what}.");
            }

            RunOne(left);
        }
    }

    /// <summary>Runs whatever is posted during <paramref name="span"/>.</summary>
    public void RunFor(TimeSpan span)
    {
        var deadline = new Deadline(span, _time);
        for (var left = deadline.Left(); left > TimeSpan.Zero; left = deadline.Left())
        {
            RunOne(left);
        }
    }

    /// <summary>Waits, without running it, until something has been posted.</summary>
    public async Task WaitForPost()
    {
        if (!await _posted.WaitAsync(Deadline.Generous))
        {
            throw new TimeoutException("nothing was posted to the main thread");
        }

        _posted.Release();
    }

    /// <summary>Runs what has been posted so far.</summary>
    public void Drain()
    {
        while (_posted.Wait(TimeSpan.Zero))
        {
            RunTaken();
        }
    }

    /// <summary>Runs posts as they arrive until the task is done, like the frame loop would.</summary>
    public async Task<T> Complete<T>(Task<T> task)
    {
        while (!task.IsCompleted)
        {
            await WaitForPost();
            Drain();
        }

        return await task;
    }

    private void RunOne(TimeSpan wait)
    {
        if (_posted.Wait(wait))
        {
            RunTaken();
        }
    }

    private void RunTaken()
    {
        _actions.TryDequeue(out var action);
        Volatile.Write(ref _pumpingThread, Environment.CurrentManagedThreadId);
        try
        {
            action!();
        }
        finally
        {
            Volatile.Write(ref _pumpingThread, -1);
        }
    }
}
