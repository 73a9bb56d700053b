/*
 * Tests how password checks share a few slots between clean addresses and failing ones. With
 * othersMax of 2 there are three slots in all: a check from a failing address starts while fewer
 * than two checks of either kind run, a clean one while fewer than three do. The tests take slots
 * through Take, free them by disposing, and look at whether a waiting task has completed.
 */
using Korvane.Server.Accounts;

namespace Korvane.Server.Tests;

public sealed class PasswordCheckSlotsTests
{
    private readonly PasswordCheckSlots _slots = new(othersMax: 2);

    private Task<PasswordCheckSlots.Slot> Take(bool clean, CancellationToken cancellationToken = default) => _slots.TakeAsync(clean, cancellationToken);

    /// <summary>
    /// The last case shows that clean checks count against the others too: one of each kind makes
    /// two running, so a third from a failing address waits, although just one of its own lane
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, true)]
    [InlineData(2, 0, false, false)]
    [InlineData(2, 0, true, true)]
    [InlineData(2, 1, true, false)]
    [InlineData(1, 1, false, false)]
    public async Task A_check_starts_at_once_only_while_its_lane_has_a_free_slot_and_one_is_kept_for_clean_addresses(int othersRunning, int cleanRunning, bool clean, bool startsAtOnce)
    {
        for (var i = 0; i < othersRunning; i++)
        {
            await Take(clean: false);
        }

        for (var i = 0; i < cleanRunning; i++)
        {
            await Take(clean: true);
        }

        // IsCompleted is read without awaiting, since a check that must queue would not complete
        // here.
        Assert.Equal(startsAtOnce, Take(clean).IsCompleted);
    }

    [Fact]
    public async Task A_freed_slot_goes_to_a_clean_check_ahead_of_those_queued_before_it_from_failing_addresses()
    {
        var running = new[] { await Take(clean: false), await Take(clean: false), await Take(clean: true) };
        // These five queue first and the clean one last, so plain arrival order would let
        // failing[0] win.
        var failing = Enumerable.Range(0, 5).Select(_ => Take(clean: false)).ToList();
        var owner = Take(clean: true);

        running[2].Dispose();
        Assert.Same(owner, await Task.WhenAny([.. failing, owner]).WaitAsync(Deadline.Generous));

        // The flood's checks then take slots in the order they came, while one stays free for a clean one.
        (await owner).Dispose();
        // Freeing the clean slot left two running, too many for a failing check; this takes it
        // down to one, and failing[0] starts.
        running[0].Dispose();
        Assert.Same(failing[0], await Task.WhenAny(failing).WaitAsync(Deadline.Generous));
    }

    [Fact]
    public async Task A_check_given_up_while_queued_takes_no_slot()
    {
        var running = new[] { await Take(clean: false), await Take(clean: false) };
        using var giveUp = new CancellationTokenSource();
        var abandoned = Take(clean: false, giveUp.Token);
        var next = Take(clean: false);

        await giveUp.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);
        running[0].Dispose();
        // The second Dispose of the same slot must free nothing. If it did, one check would be
        // running after next started, and the last Take would complete at once.
        running[0].Dispose();

        await next.WaitAsync(Deadline.Generous);
        Assert.False(Take(clean: false).IsCompleted);
    }
}
