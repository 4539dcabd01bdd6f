using Megastomp.Engine.Effects;

namespace Megastomp.Engine.Tests.Effects;

public class CurveTests
{
    [Theory]
    // keys given out of order
    [InlineData(0.25f, 1.25f)]
    [InlineData(0.75f, 2.75f)]
    // before the first key and after the last (times past 0..1 are clamped)
    [InlineData(-1f, 0f)]
    [InlineData(2f, 3f)]
    public void Keys_are_put_in_time_order_and_clamped(float t, float expected)
    {
        var c = new Curve((1.5f, 3f), (0.5f, 2.5f), (-0.5f, 0f));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Keys_at_the_same_time_keep_their_order()
    {
        // A step: 1 up to the middle, 5 after it.
        var c = new Curve((1f, 5f), (0.5f, 1f), (0.5f, 5f), (0f, 1f));
        Assert.Equal(1f, c.Evaluate(0.25f), 4);
        Assert.Equal(5f, c.Evaluate(0.75f), 4);
        var g = new Gradient((1f, Color.Blue), (0.5f, Color.Red), (0.5f, Color.Blue), (0f, Color.Red));
        Assert.Equal(Color.Red, g.Evaluate(0.25f));
        Assert.Equal(Color.Blue, g.Evaluate(0.75f));
    }

    [Fact]
    public void Linear_runs_from_the_first_value_to_the_second()
    {
        Assert.Equal(2f, Curve.Linear(1f, 3f).Evaluate(0.5f), 4);
        Assert.Equal(Color.Red.WithAlpha(0f), Gradient.FadeOut(Color.Red).Evaluate(1f));
    }
}
