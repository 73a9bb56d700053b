using Korvane.Server.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Server.Tests;

public sealed class SignInThrottleTests
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
    private readonly SignInThrottle _throttle;

    public SignInThrottleTests() => _throttle = new SignInThrottle(_time);

    /// <summary>One attempt checked at once with this answer, as a client that tries one password after another.</summary>
    private void Answer(string userid, string address, AccountOutcome outcome)
    {
        using var turn = _throttle.TakeTurn(userid, address);
        Assert.NotNull(turn);
        turn.Report(outcome);
    }

    private TimeSpan? Wait(string userid, string address)
    {
        using var turn = _throttle.TakeTurn(userid, address);
        return turn?.Wait;
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1000)]
    [InlineData(6, 2000)]
    [InlineData(7, 4000)]
    [InlineData(8, 5000)]
    [InlineData(30, 5000)]
    public void Wrong_passwords_for_one_user_id_from_one_address_slow_its_next_attempt_more_and_more(int failures, int waitMs)
    {
        for (var i = 0; i < failures; i++)
        {
            Answer("alice", "10.0.0.1", AccountOutcome.NotMatch);
        }

        Assert.Equal(TimeSpan.FromMilliseconds(waitMs), Wait("alice", "10.0.0.1"));
    }

    [Fact]
    public void One_address_trying_many_user_ids_is_slowed_too_but_not_other_addresses()
    {
        for (var i = 0; i < 6; i++)
        {
            Answer($"ghost{i}", "10.0.0.1", AccountOutcome.NotFound);
        }

        Assert.Equal(TimeSpan.Zero, Wait("bob", "10.0.0.2"));
        Assert.Equal(TimeSpan.FromSeconds(2), Wait("bob", "10.0.0.1"));
    }

    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(3, 2, 0)]
    [InlineData(5, 1, 1000)]
    [InlineData(9, 1, 5000)]
    public void Attempts_at_once_run_side_by_side_only_while_all_of_them_could_still_fail_unslowed(int failures, int admitted, int firstWaitMs)
    {
        for (var i = 0; i < failures; i++)
        {
            Answer("alice", "10.0.0.1", AccountOutcome.NotMatch);
        }

        var turns = Enumerable.Range(0, 200).Select(_ => _throttle.TakeTurn("alice", "10.0.0.1")).ToList();

        Assert.Equal(admitted, turns.Count(turn => turn is not null));
        Assert.Equal(TimeSpan.FromMilliseconds(firstWaitMs), turns[0]!.Wait);
        Assert.All(turns.Skip(admitted), turn => Assert.Null(turn));

        // The address's turn is taken too; the user id from elsewhere waits a second at most.
        Assert.Null(_throttle.TakeTurn("bob", "10.0.0.1"));
        Assert.InRange(Wait("alice", "10.0.0.2")!.Value, TimeSpan.Zero, SignInThrottle.FirstDelay);
    }

    [Fact]
    public void However_many_guesses_arrive_at_once_no_more_are_checked_than_one_after_another()
    {
        var minute = TimeSpan.FromMinutes(1);
        var start = _time.GetUtcNow();

        var oneByOne = 0;
        while (_time.GetUtcNow() - start < minute)
        {
            using var turn = _throttle.TakeTurn("alice", "10.0.0.1")!;
            _time.Advance(turn.Wait);
            if (_time.GetUtcNow() - start < minute)
            {
                turn.Report(AccountOutcome.NotMatch);
                oneByOne++;
            }
        }

        // The same minute for another user id from another address, 200 guesses every 100 ms.
        start = _time.GetUtcNow();
        var waiting = new List<(DateTimeOffset Due, SignInThrottle.Turn Turn)>();
        var inParallel = 0;
        for (var tick = TimeSpan.Zero; tick < minute; tick += TimeSpan.FromMilliseconds(100))
        {
            _time.Advance(start + tick - _time.GetUtcNow());
            foreach (var due in waiting.Where(w => w.Due <= _time.GetUtcNow()).ToList())
            {
                due.Turn.Report(AccountOutcome.NotMatch);
                waiting.Remove(due);
                inParallel++;
            }

            for (var i = 0; i < 200; i++)
            {
                if (_throttle.TakeTurn("bob", "10.0.0.2") is { } turn)
                {
                    waiting.Add((_time.GetUtcNow() + turn.Wait, turn));
                }
            }
        }

        Assert.Equal(18, oneByOne);
        Assert.InRange(inParallel, 1, oneByOne);
    }

    [Fact]
    public void A_full_pair_table_lets_a_flood_from_many_addresses_check_no_more_guesses_than_an_empty_one()
    {
        var fresh = new FakeTimeProvider(_time.GetUtcNow());
        var whenEmpty = GuessesCheckedInAMinute(new SignInThrottle(fresh), fresh);

        var side = (int)Math.Sqrt(SignInThrottle.MaxKeys);
        for (var user = 0; user < side; user++)
        {
            for (var address = 0; address < side; address++)
            {
                Answer($"user{user}", $"10.0.{address}.1", AccountOutcome.NotMatch);
            }
        }

        Assert.InRange(GuessesCheckedInAMinute(_throttle, _time), 1, whenEmpty);
    }

    /// <summary>
    /// Guesses at alice's password checked in a minute from 20 addresses, each a client that tries one password
    /// after another and, answered unchecked, tries again 100 ms later.
    /// </summary>
    private static int GuessesCheckedInAMinute(SignInThrottle throttle, FakeTimeProvider time)
    {
        var start = time.GetUtcNow();
        var waiting = new Dictionary<string, (DateTimeOffset Due, SignInThrottle.Turn Turn)>();
        var guesses = 0;
        for (var tick = TimeSpan.Zero; tick < TimeSpan.FromMinutes(1); tick += TimeSpan.FromMilliseconds(100))
        {
            time.Advance(start + tick - time.GetUtcNow());
            for (var i = 0; i < 20; i++)
            {
                var address = $"172.16.{i}.1";
                if (waiting.TryGetValue(address, out var guess))
                {
                    if (guess.Due > time.GetUtcNow())
                    {
                        continue;
                    }

                    guess.Turn.Report(AccountOutcome.NotMatch);
                    waiting.Remove(address);
                    guesses++;
                }

                if (throttle.TakeTurn("alice", address) is { } turn)
                {
                    waiting[address] = (time.GetUtcNow() + turn.Wait, turn);
                }
            }
        }

        return guesses;
    }

    [Fact]
    public void A_flood_from_many_addresses_keeps_the_owner_waiting_a_second_at_most_and_its_addresses_take_turns()
    {
        for (var round = 0; round < 10; round++)
        {
            for (var address = 0; address < 100; address++)
            {
                Answer("demo", $"10.0.{address}.1", AccountOutcome.NotMatch);
            }
        }

        Assert.InRange(Wait("demo", "192.168.1.20")!.Value, TimeSpan.Zero, SignInThrottle.FirstDelay);
        using var owner = _throttle.TakeTurn("demo", "192.168.1.20")!;
        owner.Report(AccountOutcome.Success);

        // The flooding addresses share the user id's one turn, even after the owner's success.
        _time.Advance(TimeSpan.FromMinutes(1));
        using var first = _throttle.TakeTurn("demo", "10.0.1.1");
        Assert.NotNull(first);
        Assert.All(Enumerable.Range(2, 98), address => Assert.Null(_throttle.TakeTurn("demo", $"10.0.{address}.1")));
    }

    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(AccountOutcome.Success, true, 0)]
    [InlineData(AccountOutcome.NotMatch, false, 1000)]
    [InlineData(AccountOutcome.NotFound, false, 1000)]
    public void During_a_flood_only_an_address_that_failed_nothing_is_checked_first_and_without_waiting(AccountOutcome? before, bool clean, int waitMs)
    {
        for (var address = 0; address < 100; address++)
        {
            Answer("demo", $"10.0.{address}.1", AccountOutcome.NotMatch);
        }

        if (before is { } outcome)
        {
            Answer("demo", "192.168.1.20", outcome);
        }

        using var owner = _throttle.TakeTurn("demo", "192.168.1.20")!;
        Assert.Equal((clean, TimeSpan.FromMilliseconds(waitMs)), (owner.Clean, owner.Wait));

        // An attempt beside it from the same address is not the first under way, so it is not clean.
        Assert.False(_throttle.TakeTurn("demo", "192.168.1.20")?.Clean);
    }

    [Theory]
    [InlineData(AccountOutcome.Success)]
    [InlineData(AccountOutcome.Blocked)]
    public void A_right_password_clears_its_own_addresses_count_and_keeps_the_user_ids(AccountOutcome outcome)
    {
        for (var i = 0; i < 5; i++)
        {
            Answer("alice", "10.0.0.1", AccountOutcome.NotMatch);
            Answer("alice", "10.0.0.2", AccountOutcome.NotMatch);
        }

        _time.Advance(TimeSpan.FromSeconds(1));
        Answer("alice", "10.0.0.2", outcome);

        // Ten failures earned the user id a wait of 5 s, which still holds back the address it slows; the
        // address of the right password is no longer slowed for it, so it waits a second at most.
        Assert.Equal(TimeSpan.FromSeconds(4), Wait("alice", "10.0.0.1"));
        Assert.Equal(SignInThrottle.FirstDelay, Wait("alice", "10.0.0.2"));
    }

    [Fact]
    public void A_turn_given_up_unanswered_counts_nothing_and_frees_the_turn()
    {
        for (var i = 0; i < 5; i++)
        {
            Answer("alice", "10.0.0.1", AccountOutcome.NotMatch);
        }

        var abandoned = _throttle.TakeTurn("alice", "10.0.0.1");
        Assert.NotNull(abandoned);
        Assert.Null(_throttle.TakeTurn("alice", "10.0.0.1"));
        abandoned.Dispose();

        Assert.Equal(TimeSpan.FromSeconds(1), Wait("alice", "10.0.0.1"));
    }

    [Fact]
    public void Failures_are_forgotten_after_a_quiet_quarter_hour()
    {
        for (var i = 0; i < 8; i++)
        {
            Answer("alice", "10.0.0.1", AccountOutcome.NotMatch);
        }

        _time.Advance(TimeSpan.FromMinutes(15));

        Assert.Equal(TimeSpan.Zero, Wait("alice", "10.0.0.1"));
    }
}
