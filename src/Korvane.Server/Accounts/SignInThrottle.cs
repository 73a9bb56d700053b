namespace Korvane.Server.Accounts;

/// <summary>
/// Slows repeated failed sign-ins without changing any right answer. Failures are counted per user id and address
/// together, per address, and per user id; from the fifth failure of a key, the next attempt under it waits 1 s,
/// then 2, 4 and at most 5 s after the last failure, as a client trying one password after another would.
/// Attempts that arrive at once gain nothing: past the free failures a key checks one attempt at a time, and an
/// attempt that finds its key's turn taken is answered at once, as a wrong password, without being checked.
/// <para>
/// The user id's own count holds back only the addresses that it already slows for that user id, so a flood from
/// many addresses makes them take turns with each other while the owner, signing in from an address it does not
/// slow, waits at most <see cref="FirstDelay"/>, and not at all from an address that failed nothing lately. A right
/// password clears its address's count for that user id and keeps the user id's and the address's. A key is
/// forgotten a quarter of an hour after its last failure.
/// </para>
/// <para>
/// The checks themselves take turns for the processors (<see cref="PasswordCheckSlots"/>), those from such clean
/// addresses first, so the owner's is not slowed by the flood's hashes either.
/// </para>
/// </summary>
public sealed class SignInThrottle
{
    public const int FreeFailures = 4;

    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan Memory = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Keys kept per kind; past it, forgotten keys are dropped first. A new pair then is paced by its address's
    /// count, which holds every failure the pair could have had; a new address or user id goes uncounted by itself.
    /// </summary>
    internal const int MaxKeys = 10_000;

    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string User, string Address), Failures> _pairs = [];
    private readonly Dictionary<string, Failures> _addresses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Failures> _users = new(StringComparer.Ordinal);
    private readonly PasswordCheckSlots _checks = new(Math.Max(1, Environment.ProcessorCount - 1));

    public SignInThrottle(TimeProvider time) => _time = time;

    /// <summary>
    /// Takes this attempt's turn: null when another attempt holds it (answer this one at once, unchecked, as a
    /// wrong password); else a turn that says how long to wait before the check, and takes its answer.
    /// </summary>
    public Turn? TakeTurn(string userid, string address)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            var (pair, byAddress, byUser) = Keys(userid, address, now);
            var slowed = pair.Delay > TimeSpan.Zero;
            Failures[] lanes = [.. new[] { pair, byAddress, byUser }.Take(slowed ? 3 : 2).Distinct()];
            if (lanes.Any(lane => lane.Taken))
            {
                Untrack(userid, address);
                return null;
            }

            // Only the address's first attempt under way counts as clean (an untracked one never does), so each
            // address gets ahead of the flood once until one of its attempts fails.
            var clean = byAddress.IsIdle && _addresses.ContainsKey(address);
            var start = lanes.Aggregate(now, (later, lane) => Later(later, lane.NextTurn));
            if (!slowed && !clean)
            {
                // A flood against the user id from elsewhere holds this address back by a second at most.
                start = Later(start, Earlier(byUser.NextTurn, now + FirstDelay));
            }

            foreach (var lane in lanes)
            {
                lane.InFlight++;
            }

            return new Turn(this, userid, address, lanes, start - now, clean);
        }
    }

    /// <summary>
    /// The addresses this throttle holds back now (past their free failures, not forgotten yet), the latest failure
    /// first, at most <paramref name="max"/>: what an operator looks at during a flood.
    /// </summary>
    public IReadOnlyList<HeldBackAddress> HeldBack(int max)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            return [.. _addresses
                .Where(entry => entry.Value.Delay > TimeSpan.Zero && !entry.Value.ForgottenBy(now))
                .OrderByDescending(entry => entry.Value.Last)
                .Take(max)
                .Select(entry => new HeldBackAddress(entry.Key, entry.Value.Count, entry.Value.Delay, entry.Value.Last, entry.Value.Last + Memory))];
        }
    }

    private void Answer(Turn turn, AccountOutcome? outcome)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            foreach (var lane in turn.Lanes)
            {
                lane.InFlight--;
            }

            var (pair, byAddress, byUser) = Keys(turn.UserId, turn.Address, now);
            switch (outcome)
            {
                case AccountOutcome.NotMatch:
                    foreach (var key in new[] { pair, byAddress, byUser }.Distinct())
                    {
                        key.Fail(now);
                    }

                    break;
                case AccountOutcome.NotFound:
                    byAddress.Fail(now);
                    break;
                case AccountOutcome.Success or AccountOutcome.Blocked:
                    // The password was right (a blocked account is told so only then); an address standing in for
                    // its pair keeps its count, as it does for a tracked pair.
                    if (pair != byAddress)
                    {
                        pair.Forget();
                    }

                    break;
                default:
                    // Not answered (the client went away): nothing was learnt.
                    break;
            }

            Untrack(turn.UserId, turn.Address);
        }
    }

    /// <summary>
    /// The failures of this attempt's three keys. A pair with no room is not let go uncounted, nor made room for by
    /// dropping a pair that still counts (an attacker would drop his own): its address stands in for it. Sharing one
    /// bucket among all such pairs would instead hold back every owner from a clean address with the flood.
    /// </summary>
    private (Failures Pair, Failures Address, Failures User) Keys(string userid, string address, DateTimeOffset now)
    {
        var byAddress = Track(_addresses, address, now, new Failures());
        var byUser = Track(_users, userid, now, new Failures());
        return (Track(_pairs, (userid, address), now, byAddress), byAddress, byUser);
    }

    /// <summary>The key's failures, made when new, or <paramref name="noRoom"/>; a forgotten key starts afresh.</summary>
    private static Failures Track<TKey>(Dictionary<TKey, Failures> keys, TKey key, DateTimeOffset now, Failures noRoom)
        where TKey : notnull
    {
        if (keys.TryGetValue(key, out var failures))
        {
            if (failures.ForgottenBy(now))
            {
                failures.Forget();
            }

            return failures;
        }

        if (keys.Count >= MaxKeys)
        {
            foreach (var idle in keys.Where(entry => entry.Value.IsIdle || entry.Value.ForgottenBy(now)).Select(entry => entry.Key).ToList())
            {
                keys.Remove(idle);
            }
        }

        if (keys.Count >= MaxKeys)
        {
            return noRoom;
        }

        failures = new Failures();
        keys[key] = failures;
        return failures;
    }

    /// <summary>Drops the keys of this attempt that hold nothing any more.</summary>
    private void Untrack(string userid, string address)
    {
        Untrack(_pairs, (userid, address));
        Untrack(_addresses, address);
        Untrack(_users, userid);
    }

    private static void Untrack<TKey>(Dictionary<TKey, Failures> keys, TKey key)
        where TKey : notnull
    {
        if (keys.TryGetValue(key, out var failures) && failures.IsIdle)
        {
            keys.Remove(key);
        }
    }

    private static DateTimeOffset Later(DateTimeOffset a, DateTimeOffset b) => a > b ? a : b;

    private static DateTimeOffset Earlier(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;

    /// <summary>One attempt's turn: report its answer, or dispose it unanswered when the check did not happen.</summary>
    public sealed class Turn : IDisposable
    {
        private readonly SignInThrottle _owner;
        private bool _done;

        internal Turn(SignInThrottle owner, string userid, string address, Failures[] lanes, TimeSpan wait, bool clean)
        {
            _owner = owner;
            UserId = userid;
            Address = address;
            Lanes = lanes;
            Wait = wait;
            Clean = clean;
        }

        /// <summary>How long the attempt waits before its password is checked.</summary>
        public TimeSpan Wait { get; }

        /// <summary>Whether the attempt comes from an address that failed nothing lately, with nothing else under way.</summary>
        public bool Clean { get; }

        internal string UserId { get; }

        internal string Address { get; }

        internal Failures[] Lanes { get; }

        /// <summary>After <see cref="Wait"/>: a slot to check the password in, taken in this attempt's lane.</summary>
        public Task<PasswordCheckSlots.Slot> TakeCheckSlotAsync(CancellationToken cancellationToken) =>
            _owner._checks.TakeAsync(Clean, cancellationToken);

        /// <summary>Counts the answer: a wrong password against all three keys, an unknown user id against the address.</summary>
        public void Report(AccountOutcome outcome) => End(outcome);

        public void Dispose() => End(null);

        private void End(AccountOutcome? outcome)
        {
            if (!_done)
            {
                _done = true;
                _owner.Answer(this, outcome);
            }
        }
    }

    /// <summary>The failures of one key, and its attempts under way.</summary>
    internal sealed class Failures
    {
        public int Count { get; private set; }

        public DateTimeOffset Last { get; private set; }

        /// <summary>When the next attempt may be checked.</summary>
        public DateTimeOffset NextTurn { get; private set; }

        /// <summary>Attempts taken under this key and not answered yet.</summary>
        public int InFlight { get; set; }

        /// <summary>
        /// Whether a further attempt must not run beside those under way: even if they all fail, it could then
        /// only be checked after a wait.
        /// </summary>
        public bool Taken => InFlight > 0 && Count + InFlight > FreeFailures;

        public bool IsIdle => Count == 0 && InFlight == 0;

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

        public void Fail(DateTimeOffset now)
        {
            Count++;
            Last = now;
            NextTurn = Later(NextTurn, now + Delay);
        }

        public void Forget()
        {
            Count = 0;
            NextTurn = default;
        }

        public bool ForgottenBy(DateTimeOffset now) => InFlight == 0 && Count > 0 && now - Last >= Memory && NextTurn <= now;
    }
}
