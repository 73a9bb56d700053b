using System.Collections.Concurrent;
using System.Diagnostics;
using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.SocketIo;

/// <summary>The engine's main-thread queue as a test sees it: posted actions run only while the test pumps.</summary>
internal sealed class MainThreadQueue : IMainThread
{
    private readonly BlockingCollection<Action> _actions = [];
    private int _pumpingThread = -1;

    public static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);

    public bool IsPumpingThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _pumpingThread);

    public void Post(Action action) => _actions.Add(action);

    /// <summary>Runs posted actions until <paramref name="condition"/> holds; fails after <paramref name="timeout"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? Generous;
        while (!condition())
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                Assert.Fail($"Timed out after {limit.TotalSeconds} s waiting for {what}.");
            }

            RunOne(left);
        }
    }

    /// <summary>Runs whatever is posted during <paramref name="span"/>.</summary>
    public void RunFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            RunOne(span - clock.Elapsed);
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
