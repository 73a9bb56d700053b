using Korvane.Server.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.Server.Tests;

public sealed class SignInThrottleTests
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
    private readonly SignInThrottle _throttle;

    public SignInThrottleTests() => _throttle = new SignInThrottle(_time);

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1000)]
    [InlineData(6, 2000)]
    [InlineData(7, 4000)]
    [InlineData(8, 5000)]
    [InlineData(30, 5000)]
    public void Wrong_passwords_for_one_user_id_slow_its_next_attempt_more_and_more(int failures, int waitMs)
    {
        // Each from its own address, so only the user id counts.
        for (var i = 0; i < failures; i++)
        {
            _throttle.Report("alice", $"10.0.0.{i}", AccountOutcome.NotMatch);
        }

        Assert.Equal(TimeSpan.FromMilliseconds(waitMs), _throttle.TakeTurn("alice", "10.0.1.1"));
    }

    [Fact]
    public void One_address_trying_many_user_ids_is_slowed_too_but_not_other_addresses()
    {
        for (var i = 0; i < 6; i++)
        {
            _throttle.Report($"ghost{i}", "10.0.0.1", AccountOutcome.NotFound);
        }

        Assert.Equal(TimeSpan.Zero, _throttle.TakeTurn("bob", "10.0.0.2"));
        Assert.Equal(TimeSpan.FromSeconds(2), _throttle.TakeTurn("bob", "10.0.0.1"));
    }

    [Fact]
    public void Parallel_attempts_take_turns_up_to_the_longest_wait()
    {
        for (var i = 0; i < 5; i++)
        {
            _throttle.Report("alice", "10.0.0.1", AccountOutcome.NotMatch);
        }

        var waits = Enumerable.Range(0, 17).Select(_ => _throttle.TakeTurn("alice", "10.0.0.1").TotalSeconds).ToList();

        // Each waits one delay (1 s after five failures) longer than the one before it, up to the longest wait.
        Assert.Equal([.. Enumerable.Range(1, 15).Select(second => (double)second), 15, 15], waits);
    }

    [Theory]
    [InlineData(AccountOutcome.Success, 0)]
    [InlineData(AccountOutcome.Blocked, 0)]
    [InlineData(AccountOutcome.NotMatch, 2000)]
    public void The_right_password_clears_the_user_ids_failures(AccountOutcome outcome, int waitMs)
    {
        for (var i = 0; i < 5; i++)
        {
            _throttle.Report("alice", $"10.0.0.{i}", AccountOutcome.NotMatch);
        }

        _time.Advance(TimeSpan.FromSeconds(1));
        _throttle.Report("alice", "10.0.1.1", outcome);

        Assert.Equal(TimeSpan.FromMilliseconds(waitMs), _throttle.TakeTurn("alice", "10.0.2.1"));
    }

    [Fact]
    public void Failures_are_forgotten_after_a_quiet_quarter_hour()
    {
        for (var i = 0; i < 8; i++)
        {
            _throttle.Report("alice", "10.0.0.1", AccountOutcome.NotMatch);
        }

        _time.Advance(TimeSpan.FromMinutes(15));

        Assert.Equal(TimeSpan.Zero, _throttle.TakeTurn("alice", "10.0.0.1"));
    }
}
