using NeonShift.Engine;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Trail colours are looked up along the ribbon every frame; the lookup must clamp and blend right.</summary>
public class GradientTests
{
    private static Gradient RedToBlueFadingOut()
    {
        var g = new Gradient();
        g.SetKeys(new[] { (new Color(0, 0, 1), 1f), (new Color(1, 0, 0), 0f) }, new[] { (1f, 0f), (0f, 0.5f) });
        return g;
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]    // before the first key: the first key
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(0.75f, 0.25f, 0.75f, 0f)] // past the last alpha key: the last alpha
    [InlineData(2f, 0f, 1f, 0f)]     // past the last colour key: the last colour
    public void Blends_between_keys_sorted_by_time_and_clamps_outside(float t, float red, float blue, float alpha)
    {
        var c = RedToBlueFadingOut().Evaluate(t);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(blue, c.B, 4);
        Assert.Equal(alpha, c.A, 4);
    }

    [Fact]
    public void Two_keys_at_one_time_make_a_sharp_switch()
    {
        var g = new Gradient();
        g.SetKeys(new[] { (Color.White, 0f), (Color.Black, 0.5f), (new Color(1, 0, 0), 0.5f), (new Color(1, 0, 0), 1f) }, new[] { (1f, 0f) });
        Assert.Equal(0.02f, g.Evaluate(0.49f).G, 3); // still fading white to black
        Assert.Equal(0f, g.Evaluate(0.5f).R, 4);     // the first key at 0.5 holds at 0.5 itself
        Assert.Equal(new Color(1, 0, 0), g.Evaluate(0.51f));
    }
}
