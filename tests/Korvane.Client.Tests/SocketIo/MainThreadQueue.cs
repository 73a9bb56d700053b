using System.Collections.Concurrent;
using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.SocketIo;

/// <summary>The engine's main-thread queue as a test sees it: posted actions run only while the test pumps.</summary>
internal sealed class MainThreadQueue(TimeProvider? time = null) : IMainThread
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly BlockingCollection<Action> _actions = [];
    private int _pumpingThread = -1;

    public static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);

    public bool IsPumpingThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _pumpingThread);

    public void Post(Action action) => _actions.Add(action);

    /// <summary>Runs posted actions until <paramref name="condition"/> holds; fails after <paramref name="timeout"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Generous;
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

    private void RunOne(TimeSpan wait)
    {
        if (_actions.TryTake(out var action, wait))
        {
            Volatile.Write(ref _pumpingThread, Environment.CurrentManagedThreadId);
            try
            {
                action();
            }
            finally
            {
                Volatile.Write(ref _pumpingThread, -1);
            }
        }
    }
}
