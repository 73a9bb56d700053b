namespace Korvane.Engine.Tests;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(1.02f, 1f)]
    public void Flat_tangents_ease_in_and_out_and_the_ends_are_held(float time, float expected)
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);

        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.25f, 0.4375f)]
    public void Tangents_set_the_slopes_leaving_and_arriving(float time, float expected)
    {
        // Leaves (0, 0) with slope 2, arrives at (1, 1) flat.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));

        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Keys_are_taken_in_time_order_and_each_segment_uses_its_own_keys()
    {
        var curve = new AnimationCurve(new Keyframe(2, 10), new Keyframe(0, 0), new Keyframe(1, 4));

        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(4, curve.Evaluate(1), 5);
        Assert.Equal(7, curve.Evaluate(1.5f), 5);
        Assert.Equal(10, curve.Evaluate(3), 5);
    }

    [Fact]
    public void A_linear_curve_is_a_straight_line_between_its_keys()
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 1);

        Assert.Equal(0.25f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.8f, curve.Evaluate(1.6f), 5);
    }

    [Fact]
    public void A_curve_without_keys_is_zero_and_one_key_holds_its_value()
    {
        Assert.Equal(0, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(3, new AnimationCurve(new Keyframe(1, 3)).Evaluate(-5));
        Assert.Equal(3, new AnimationCurve(new Keyframe(1, 3)).Evaluate(5));
    }
}
