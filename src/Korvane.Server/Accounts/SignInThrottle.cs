namespace Korvane.Server.Accounts;

/// <summary>
/// Slows repeated failed sign-ins, counted per user id and per remote address, without changing any answer:
/// from the fifth failure of either, the next attempt waits 1 s, then 2, 4 and at most 5 s. Attempts of one key
/// take turns (each reserves the next delay), so parallel connections buy little speed; the turns reach at most
/// <see cref="MaxWait"/> ahead, so a flood against one user id keeps that user waiting no longer than that. A key
/// is forgotten a quarter of an hour after its last failure; a right password clears its user id.
/// </summary>
public sealed class SignInThrottle
{
    public const int FreeFailures = 4;

    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan Memory = TimeSpan.FromMinutes(15);

    /// <summary>Keys kept per kind; past it, forgotten keys are dropped first and a new key goes untracked.</summary>
    private const int MaxKeys = 10_000;

    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Failures> _users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Failures> _addresses = new(StringComparer.Ordinal);

    public SignInThrottle(TimeProvider time) => _time = time;

    /// <summary>Takes this attempt's turn: how long it must wait, zero unless the user id or the address failed often lately.</summary>
    public TimeSpan TakeTurn(string userid, string address)
    {
        var now = _time.GetUtcNow();
        var start = now;
        lock (_gate)
        {
            Failures?[] keys = [Find(_users, userid, now), Find(_addresses, address, now)];
            foreach (var failures in keys)
            {
                if (failures is not null)
                {
                    start = Later(start, failures.NextTurn);
                }
            }

            foreach (var failures in keys)
            {
                if (failures is not null)
                {
                    failures.NextTurn = Earlier(Later(failures.NextTurn, start + failures.Delay), now + MaxWait);
                }
            }
        }

        return start - now;
    }

    /// <summary>Counts the answer: a wrong password against the user id and the address, an unknown user id against the address.</summary>
    public void Report(string userid, string address, AccountOutcome outcome)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            switch (outcome)
            {
                case AccountOutcome.NotMatch:
                    Fail(_users, userid, now);
                    Fail(_addresses, address, now);
                    break;
                case AccountOutcome.NotFound:
                    Fail(_addresses, address, now);
                    break;
                default:
                    // The password was right (a blocked account is told so only then).
                    _users.Remove(userid);
                    break;
            }
        }
    }

    private static Failures? Find(Dictionary<string, Failures> keys, string key, DateTimeOffset now)
    {
        if (keys.TryGetValue(key, out var failures) && failures.ForgottenBy(now))
        {
            keys.Remove(key);
            return null;
        }

        return failures;
    }

    private static void Fail(Dictionary<string, Failures> keys, string key, DateTimeOffset now)
    {
        var failures = Find(keys, key, now);
        if (failures is null)
        {
            if (keys.Count >= MaxKeys)
            {
                foreach (var forgotten in keys.Where(pair => pair.Value.ForgottenBy(now)).Select(pair => pair.Key).ToList())
                {
                    keys.Remove(forgotten);
                }

                if (keys.Count >= MaxKeys)
                {
                    return;
                }
            }

            failures = new Failures();
            keys[key] = failures;
        }

        failures.Count++;
        failures.Last = now;
        failures.NextTurn = Later(failures.NextTurn, now + failures.Delay);
    }

    private static DateTimeOffset Later(DateTimeOffset a, DateTimeOffset b) => a > b ? a : b;

    private static DateTimeOffset Earlier(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;

    /// <summary>The failures of one user id or address.</summary>
    private sealed class Failures
    {
        public int Count { get; set; }

        public DateTimeOffset Last { get; set; }

        /// <summary>When the next attempt may be checked.</summary>
        public DateTimeOffset NextTurn { get; set; }

        /// <summary>The wait between attempts that these failures earned: 1, 2, 4 s, then the cap.</summary>
        public TimeSpan Delay
        {
            get
            {
                if (Count <= FreeFailures)
                {
                    return TimeSpan.Zero;
                }

                var doubled = FirstDelay * (1 << Math.Min(Count - FreeFailures - 1, 3));
                return doubled < MaxDelay ? doubled : MaxDelay;
            }
        }

        public bool ForgottenBy(DateTimeOffset now) => now - Last >= Memory && NextTurn <= now;
    }
}
