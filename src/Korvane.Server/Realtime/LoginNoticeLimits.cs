namespace Korvane.Server.Realtime;

/// <summary>
/// What "NewLogin" is held to across all sockets: each login (user id) is relayed a few times a minute however
/// many sockets send its notice, since every relay goes to every client; and notices dropped because the device
/// they name holds no login are counted and reported in one line a minute, not a line each with whatever ids
/// the sender made up. Safe to use from any thread.
/// </summary>
internal sealed class LoginNoticeLimits : IDisposable
{
    /// <summary>A player signs in a few times a minute at most; each sign-in sends one notice.</summary>
    internal const int RelaysPerLoginPerMinute = 3;

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, TurnsPerMinute> _relays = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly ITimer _minute;
    private long _notHeld;

    public LoginNoticeLimits(TimeProvider time, ILogger log)
    {
        _time = time;
        _log = log;
        _minute = time.CreateTimer(_ => EndMinute(), null, Minute, Minute);
    }

    /// <summary>Takes one of the login's relays; false when it was relayed its share within the last minute.</summary>
    public bool TryTakeRelay(string userId)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (!_relays.TryGetValue(userId, out var turns))
            {
                turns = new TurnsPerMinute(RelaysPerLoginPerMinute);
                _relays[userId] = turns;
            }

            return turns.TryTake(now);
        }
    }

    /// <summary>Counts a notice dropped because its device does not hold the login.</summary>
    public void CountNotHeld() => Interlocked.Increment(ref _notHeld);

    public void Dispose() => _minute.Dispose();

    private void EndMinute()
    {
        var dropped = Interlocked.Exchange(ref _notHeld, 0);
        if (dropped > 0)
        {
            _log.LogWarning("{Count} NewLogin notices dropped in the last minute: the device each named does not hold that login", dropped);
        }

        var now = _time.GetUtcNow();
        lock (_gate)
        {
            foreach (var (userId, turns) in _relays)
            {
                if (turns.IsSpent(now))
                {
                    _relays.Remove(userId);
                }
            }
        }
    }
}
