namespace Korvane.Engine.Tests;

public class ClassReferenceTests
{
    private static readonly ClassReference<Recorder> Shared = new();

    private static HeadlessHost Host(out Recorder first, out ScreenObject second)
    {
        Recorder? made = null;
        ScreenObject? other = null;
        var host = Hosts.Started(root =>
        {
            made = root.AddChild("first", default).Add<Recorder>();
            other = root.AddChild("second", default);
        });
        first = made!;
        second = other!;
        return host;
    }

    [Fact]
    public void An_empty_reference_is_claimed_and_a_second_live_candidate_is_refused()
    {
        var host = Host(out var first, out var secondObject);
        var second = secondObject.Add<Recorder>();

        Assert.False(host.InHost(() => Shared.IsLive));
        Assert.True(Shared.Claim(first));
        Assert.False(Shared.Claim(second));
        Assert.True(Shared.Claim(first));
        Assert.Same(first, host.InHost(() => Shared.Live));
    }

    [Fact]
    public void A_reference_whose_holder_was_destroyed_is_not_live_and_is_claimed_by_the_next_candidate()
    {
        var host = Host(out var old, out var nextObject);
        Shared.Claim(old);

        old.ScreenObject.Destroy();
        Assert.False(host.InHost(() => Shared.IsLive));
        Assert.Same(old, host.InHost(() => Shared.Value));
        Assert.Null(host.InHost(() => Shared.Live));

        var next = nextObject.Add<Recorder>();
        Assert.True(Shared.Claim(next));
        Assert.Same(next, host.InHost(() => Shared.Live));
    }

    [Fact]
    public void A_dead_candidate_never_claims()
    {
        var host = Host(out var dead, out _);
        dead.ScreenObject.Destroy();

        Assert.False(Shared.Claim(dead));
        Assert.Null(host.InHost(() => Shared.Value));
    }

    [Fact]
    public void Each_host_keeps_its_own_reference_and_reading_it_outside_every_host_is_refused()
    {
        var one = Host(out var inOne, out _);
        var two = Host(out var inTwo, out _);

        Assert.True(Shared.Claim(inOne));
        Assert.True(Shared.Claim(inTwo));

        Assert.Same(inOne, one.InHost(() => Shared.Value));
        Assert.Same(inTwo, two.InHost(() => Shared.Value));
        Assert.Throws<InvalidOperationException>(() => Shared.Value);
    }

    [Fact]
    public void A_component_that_never_went_live_cannot_claim()
    {
        var detached = new ScreenObject("detached").Add<Recorder>();

        Assert.Throws<InvalidOperationException>(() => Shared.Claim(detached));
    }
}
