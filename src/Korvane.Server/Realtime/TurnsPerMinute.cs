namespace Korvane.Server.Realtime;

/// <summary>A few turns a minute: each turn taken counts for the minute after it. Its owner serialises the calls.</summary>
internal sealed class TurnsPerMinute(int turns)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly Queue<DateTimeOffset> _taken = new();
    private DateTimeOffset _last;

    /// <summary>Takes a turn at <paramref name="now"/>; false when all were taken within the last minute.</summary>
    public bool TryTake(DateTimeOffset now)
    {
        while (_taken.Count > 0 && now - _taken.Peek() >= Window)
        {
            _taken.Dequeue();
        }

        if (_taken.Count >= turns)
        {
            return false;
        }

        _taken.Enqueue(now);
        _last = now;
        return true;
    }

    /// <summary>Whether no turn taken counts any more at <paramref name="now"/>.</summary>
    public bool IsSpent(DateTimeOffset now) => now - _last >= Window;
}
