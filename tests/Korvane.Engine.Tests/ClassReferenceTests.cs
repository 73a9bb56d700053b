namespace Korvane.Engine.Tests;

public class ClassReferenceTests
{
    [Fact]
    public void An_empty_reference_is_claimed_and_a_second_live_candidate_is_refused()
    {
        var reference = new ClassReference<Recorder>();
        var first = new ScreenObject("a").Add<Recorder>();
        var second = new ScreenObject("b").Add<Recorder>();

        Assert.False(reference.IsLive);
        Assert.True(reference.Claim(first));
        Assert.False(reference.Claim(second));
        Assert.Same(first, reference.Value);
        Assert.True(reference.Claim(first));
    }

    [Fact]
    public void A_reference_whose_holder_was_destroyed_is_not_live_and_is_claimed_by_the_next_candidate()
    {
        var reference = new ClassReference<Recorder>();
        var oldObject = new ScreenObject("old");
        var old = oldObject.Add<Recorder>();
        reference.Claim(old);

        oldObject.Destroy();
        Assert.False(reference.IsLive);
        Assert.Same(old, reference.Value);

        var next = new ScreenObject("next").Add<Recorder>();
        Assert.True(reference.Claim(next));
        Assert.Same(next, reference.Value);
        Assert.True(reference.IsLive);
    }

    [Fact]
    public void A_dead_candidate_never_claims()
    {
        var reference = new ClassReference<Recorder>();
        var obj = new ScreenObject("gone");
        var dead = obj.Add<Recorder>();
        obj.Destroy();

        Assert.False(reference.Claim(dead));
        Assert.Null(reference.Value);
    }
}
