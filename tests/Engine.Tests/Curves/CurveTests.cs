/*
 * Checks what a keyframe curve returns between its keys, beyond them under the various wrap modes,
 * and when it has too few keys to form a span. The wrapping tests use straight lines, whose value
 * shows directly which time inside the span was read. The later tests stay inside the span, where
 * the tangents of the two neighbouring keys shape the value. The last one covers curves and times
 * for which no span can be picked.
 */
using TapeToss.Engine.Curves;

namespace TapeToss.Engine.Tests.Curves;

public class CurveTests
{
    /// <summary>
    /// Value equals time on this curve, so the expected number is the wrapped time itself. Loop
    /// carries -0.25 to 0.75, while ping-pong mirrors it to 0.25; -1.25 is mirrored to 1.25 and
    /// runs back to 0.75. Time 1 under Loop still reads 1: the end key belongs to the span and does
    /// not wrap to the start.
    /// </summary>
    [Theory]
    // Inside the keys every mode reads the curve itself.
    [InlineData(WrapMode.Default, 0.25f, 0.25f)]
    [InlineData(WrapMode.Loop, 0.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 0.25f, 0.25f)]
    [InlineData(WrapMode.Loop, 1f, 1f)]
    // Holding modes keep the end key's value on both sides.
    [InlineData(WrapMode.Default, 1.5f, 1f)]
    [InlineData(WrapMode.Default, -0.25f, 0f)]
    [InlineData(WrapMode.Once, 1.5f, 1f)]
    [InlineData(WrapMode.Once, -3f, 0f)]
    [InlineData(WrapMode.Clamp, 7f, 1f)]
    [InlineData(WrapMode.Clamp, -0.25f, 0f)]
    [InlineData(WrapMode.ClampForever, 100f, 1f)]
    [InlineData(WrapMode.ClampForever, -0.25f, 0f)]
    // Loop repeats the span.
    [InlineData(WrapMode.Loop, 1.5f, 0.5f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.Loop, 3.25f, 0.25f)]
    // Ping-pong runs back and forth.
    [InlineData(WrapMode.PingPong, 1.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.75f, 0.25f)]
    [InlineData(WrapMode.PingPong, 2f, 0f)]
    [InlineData(WrapMode.PingPong, -0.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, -1.25f, 0.75f)]
    public void Linear_curve_wraps(WrapMode mode, float time, float expected)
    {
        var curve = Curve.Linear(0f, 0f, 1f, 1f);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Wrap_modes_apply_per_side()
    {
        var curve = Curve.Linear(0f, 0f, 1f, 1f);
        // The mode before the first key and the one after the last are independent: -0.25 loops to
        // 0.75, while 1.5 is held at the end value.
        curve.PreWrapMode = WrapMode.Loop;
        curve.PostWrapMode = WrapMode.Clamp;
        Assert.Equal(0.75f, curve.Evaluate(-0.25f), 4);
        Assert.Equal(1f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Wrap_works_on_a_span_that_does_not_start_at_zero()
    {
        var curve = Curve.Linear(2f, 10f, 4f, 20f);
        curve.PostWrapMode = WrapMode.Loop;
        curve.PreWrapMode = WrapMode.PingPong;
        // The span is 2 long and rises by 5 per unit. Time 4.5 is 0.5 past the end and loops to
        // 2.5; time 1.5 is 0.5 before the start and is mirrored to 2.5 as well. Both read 10 + 0.5
        // * 5 = 12.5.
        Assert.Equal(12.5f, curve.Evaluate(4.5f), 4);
        Assert.Equal(12.5f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Tangents_shape_the_span()
    {
        var flat = Curve.EaseInOut(0f, 0f, 1f, 1f);
        // The ease is symmetric, so its middle lies on the straight line; only the parts near the
        // ends leave it.
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 4);
        Assert.True(flat.Evaluate(0.1f) < 0.1f, "flat tangents start slow");
        Assert.True(flat.Evaluate(0.9f) > 0.9f, "and end slow");

        // A steep outgoing tangent bulges the span above the straight line.
        var steep = new Curve(new CurveKey(0f, 0f, 0f, 3f), new CurveKey(1f, 1f, 0f, 0f));
        // A straight line would read 0.25 here. The last number of a key is its outgoing tangent,
        // so the 3 acts on the span that starts at the first key.
        Assert.True(steep.Evaluate(0.25f) > 0.4f);
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        // Blending with an infinite slope would give infinity or NaN, so the span holds its first
        // value instead and jumps exactly at the time of the next key.
        var step = new Curve(new CurveKey(0f, 2f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Several_keys_pick_the_right_span_and_keys_are_sorted()
    {
        // The keys are given out of order, at times 2, 0 and 1, and all lie on value = 2 * time
        // with matching tangents. Time 0.5 must therefore read 1 and time 1.5 must read 3,
        // whichever span is used.
        var curve = new Curve(new CurveKey(2f, 4f, 2f, 2f), new CurveKey(0f, 0f, 2f, 2f), new CurveKey(1f, 2f, 2f, 2f));
        Assert.Equal(3, curve.KeyCount);
        Assert.Equal(0f, curve.Keys[0].Time);
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(3f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Degenerate_curves_are_constant()
    {
        // No keys give 0. A single key gives its own value at any time, even under ping-pong,
        // which has no span length to fold the time into. A NaN time gives 0, so it does not
        // spread into the result.
        Assert.Equal(0f, new Curve().Evaluate(3f));
        var one = new Curve(new CurveKey(1f, 7f));
        one.PostWrapMode = WrapMode.PingPong;
        Assert.Equal(7f, one.Evaluate(-5f));
        Assert.Equal(7f, one.Evaluate(5f));
        Assert.Equal(0f, Curve.Linear(0f, 0f, 1f, 1f).Evaluate(float.NaN));
    }
}
