/*
 * Checks that a gradient blends its colour keys and its alpha keys on their separate times, holds
 * them in fixed mode, and has a default without keys.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;

namespace TapeToss.Engine.Tests.Curves;

public class GradientTests
{
    private static readonly Gradient RedGreenBlue = new(
        [new GradientColorKey(0f, new Color(1, 0, 0)), new GradientColorKey(0.5f, new Color(0, 1, 0)), new GradientColorKey(1f, new Color(0, 0, 1))],
        [new GradientAlphaKey(0.2f, 1f), new GradientAlphaKey(0.8f, 0f)]);

    /// <summary>
    /// Time 0.25 lies halfway from red to green. Alpha falls from 1 at 0.2 to 0 at 0.8, so there it
    /// is 1 - 0.05 / 0.6 = 0.9167. At time 0 alpha is still 1, since the first key also holds for
    /// earlier times.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.9166667f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.0833333f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Colour_and_alpha_keys_blend_separately_and_hold_at_the_ends(float t, float r, float g, float b, float a)
    {
        var c = RedGreenBlue.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Fixed_mode_holds_each_key_until_the_next()
    {
        var g = new Gradient(
            [new GradientColorKey(0f, new Color(1, 0, 0)), new GradientColorKey(0.5f, new Color(0, 1, 0))],
            [new GradientAlphaKey(0f, 0.25f), new GradientAlphaKey(0.5f, 1f)],
            GradientMode.Fixed);
        // Just before 0.5 both colour and alpha still come unblended from the first key; the
        // second takes over exactly at its own time.
        Assert.Equal(new Color(1, 0, 0, 0.25f), g.Evaluate(0.49f));
        Assert.Equal(new Color(0, 1, 0, 1f), g.Evaluate(0.5f));
    }

    [Fact]
    public void An_empty_gradient_is_opaque_white() => Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
}
