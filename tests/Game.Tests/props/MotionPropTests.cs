/*
 * Tests props that move by themselves: spinning, swaying along curves and bobbing up and down.
 * Each test sets up components, steps the world and compares the result with a value worked out by
 * hand or rebuilt from the same formula. Because the motion depends on game time, the number of
 * steps before a reading matters. The template test runs in a second world of its own, since it
 * needs a content folder to load from.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Curves;
using TapeToss.Engine.Timing;
using TapeToss.Game.Props;
using static TapeToss.Game.Tests.Props.PropFixtures;

namespace TapeToss.Game.Tests.Props;

public sealed class MotionPropTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Degrees between two rotations, from 0 to 180. The absolute value treats q and -q as the one
    /// rotation they both stand for, and the cap at 1 keeps rounding from handing Acos a value that
    /// gives NaN. For a quarter turn the dot is 0.707, its arccosine 45 degrees, doubled 90.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * MathUtil.Rad2Deg;

    [Fact]
    public void ObjectRotate_turns_about_its_own_up_axis_by_degrees_per_second_plus_the_quaternion_term()
    {
        var spin = Make<ObjectRotate>("Spin", r => r.axisRotation = new Vector3(0, 90, 0));
        spin.Transform.Rotation = MathUtil.Euler(0, 0, 30);   // tilted: "own up" is not world up
        world.Step();
        var before = spin.Transform.Rotation;
        world.Step();
        var after = spin.Transform.Rotation;
        var q = before;
        var dt = Time.DeltaTime;
        // Multiplying on the right turns about the object's own axes. The raw x, y and z of the
        // current rotation are added to the degrees per second, so they have a small effect of
        // their own.
        var expected = before * MathUtil.Euler((q.X + 0f) * dt, (q.Y + 90f) * dt, (q.Z + 0f) * dt);
        Assert.True(AngleBetween(after, expected) < 1e-3f);
        // 90 degrees per second over a frame of 1/60 s is 1.5 degrees; the quaternion term adds
        // less than 1/60 of a degree, well inside the tolerance.
        Assert.Equal(1.5f, AngleBetween(before, after), 0.05f);
    }

    [Fact]
    public void ObjectRotate_with_no_speed_set_still_drifts_by_its_quaternion_components()
    {
        var drift = Make<ObjectRotate>("Drift");
        drift.Transform.Rotation = MathUtil.Euler(0, 90, 0);   // q.y = sin 45° ≈ 0.707
        world.Step();
        var before = drift.Transform.Rotation;
        world.Advance(1f);
        var turned = AngleBetween(before, drift.Transform.Rotation);
        Assert.Equal(0.707f, turned, 0.01f);                  // about 0.707 degrees in a second, about local y
    }

    [Fact]
    public void StopRotationOverTime_brings_the_spin_to_rest_in_two_seconds_and_leaves_doRotate_on()
    {
        var spin = Make<ObjectRotate>("Spin", r => r.axisRotation = new Vector3(0, 90, 0));
        world.Advance(0.5f);
        spin.StopRotationOverTime(2f);
        world.Advance(1f);
        Assert.InRange(spin.speedModifier, 0.01f, 0.5f);      // ease-out: below half way after half the time
        // 1 + 1.05 s passes the two-second mark by a few frames, so the modifier must be exactly 0
        // and not merely close.
        world.Advance(1.05f);
        Assert.Equal(0f, spin.speedModifier);
        Assert.True(spin.doRotate);
        var rest = spin.Transform.Rotation;
        // The comparison after this second is exact: a modifier of 0 stops the quaternion term
        // too, which would otherwise keep the object drifting.
        world.Advance(1f);
        Assert.Equal(rest, spin.Transform.Rotation);

        spin.EnableRotate(false);
        Assert.False(spin.doRotate);
    }

    [Fact]
    public void ObjectSway_with_its_default_curves_stays_at_zero_rotation()
    {
        var sway = Make<ObjectSway>("Sway");
        // Starting from a rotation other than zero shows that the sway sets the local rotation and
        // does not add to it.
        sway.Transform.LocalRotation = MathUtil.Euler(10, 20, 30);
        world.Advance(3f);
        Assert.True(AngleBetween(sway.Transform.LocalRotation, Quaternion.Identity) < 1e-3f);
    }

    [Theory]
    // A two-key curve from (0, 0) to (4, 40), 10 degrees per unit: time is taken modulo the key count (2), not the
    // curve's length (4), then multiplied by the speed; past the last key the wrap mode decides.
    [InlineData(1, WrapMode.PingPong, 3.0f, 10f)]   // 3 mod 2 = 1 (by length it would be 30)
    [InlineData(1, WrapMode.PingPong, 1.5f, 15f)]
    [InlineData(3, WrapMode.PingPong, 1.5f, 35f)]   // 4.5 → back from the end → 3.5
    [InlineData(3, WrapMode.Clamp, 1.5f, 40f)]
    [InlineData(3, WrapMode.Loop, 1.5f, 5f)]        // 4.5 → 0.5
    public void ObjectSway_samples_game_time_modulo_the_key_count_times_its_speed(int speed, WrapMode wrap, float time, float expectedDegrees)
    {
        var sway = Make<ObjectSway>("Sway", s =>
        {
            s.swayCurveY = Curve.Linear(0f, 0f, 4f, 40f);
            s.swaySpeed = speed;
            s.wrapMode = wrap;
        });
        // Half a frame of slack stops the loop at the frame nearest the wanted time, about 1/120 s
        // off at most; at 30 degrees per second that is 0.25 degrees, inside the tolerance of 0.6.
        while (Time.GameTime + (1f / 120f) < time)
        {
            world.Step();
        }

        // Within a frame of the wanted time; the curve moves at most 30 degrees per second here.
        var angle = sway.Transform.LocalEulerAngles.Y;
        // Angles above 180 are read as negative, so a result just under 0 does not appear as
        // nearly 360.
        Assert.Equal(expectedDegrees, angle > 180f ? angle - 360f : angle, 0.6f);
    }

    [Fact]
    public void ChangeWrapMode_applies_the_mode_to_both_ends_of_all_three_curves()
    {
        var sway = Make<ObjectSway>("Sway", s => s.wrapMode = WrapMode.Loop);
        world.Step();
        foreach (var c in new[] { sway.swayCurveX, sway.swayCurveY, sway.swayCurveZ })
        {
            Assert.Equal(WrapMode.Loop, c.PreWrapMode);
            Assert.Equal(WrapMode.Loop, c.PostWrapMode);
        }

        // Loop was already applied by the first step, so a mode set afterwards is passed on to the
        // curves by calling ChangeWrapMode.
        sway.wrapMode = WrapMode.ClampForever;
        sway.ChangeWrapMode();
        Assert.Equal(WrapMode.ClampForever, sway.swayCurveZ.PostWrapMode);
    }

    [Fact]
    public void Two_copies_of_a_template_own_their_curves_and_gradients_so_one_changing_its_wrap_mode_leaves_the_other_and_the_template()
    {
        using var content = new TempContent(("templates/Sway.json", """
            { "root": { "name": "Sway", "components": [
              { "type": "ObjectSway", "fields": { "wrapMode": "PingPong",
                  "swayCurveX": { "keys": [[0, 0.5], [1, -0.5]], "tangents": "flat" } } },
              { "type": "WordWobble", "fields": { "rainbow": { "colors": [[0, "#FF0000"], [1, "#0000FF"]] } } } ] } }
            """));
        using var local = new GameWorld(contentRoot: content.Root);
        var template = Templates.Load("templates/Sway.json");
        var first = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<ObjectSway>()!;
        var second = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<ObjectSway>()!;
        local.Step();   // both applied PingPong when they started

        first.wrapMode = WrapMode.ClampForever;
        first.ChangeWrapMode();
        // Leaves first with one key; a curve shared with the others would bring their count down
        // from 2 to 1.
        first.swayCurveX.SetKeys(new CurveKey(0, 2f));

        var cached = template.Root.GetComponent<ObjectSway>()!;
        Assert.Equal(WrapMode.ClampForever, first.swayCurveX.PostWrapMode);
        foreach (var untouched in new[] { second, cached })
        {
            Assert.NotSame(first.swayCurveX, untouched.swayCurveX);
            Assert.Equal(2, untouched.swayCurveX.KeyCount);
        }

        Assert.Equal(WrapMode.PingPong, second.swayCurveY.PreWrapMode);
        // For the cached template the check is that first's mode did not leak into it, whichever
        // mode it holds.
        Assert.NotEqual(WrapMode.ClampForever, cached.swayCurveX.PostWrapMode);
        var gradients = new[] { first, second, cached }.Select(s => s.GetComponent<TapeToss.Game.UI.WordWobble>()!.rainbow).ToList();
        // Three separate gradients that, for first and the template, still give the same colour
        // half way: copied, not shared.
        Assert.Equal(3, gradients.Distinct().Count());
        Assert.Equal(gradients[0]!.Evaluate(0.5f), gradients[2]!.Evaluate(0.5f));
    }

    [Fact]
    public void WaterBob_bobs_a_tenth_up_and_down_around_its_start_and_two_bobbers_start_at_different_phases()
    {
        var a = Make<WaterBob>("A", b => b.Transform.Position = new Vector3(1, 2, 3));
        var b = Make<WaterBob>("B", b => b.Transform.Position = new Vector3(1, 2, 3));
        var min = float.MaxValue;
        var max = float.MinValue;
        var differ = false;
        // 376 + 2 = 378 frames cover one period of 2π seconds, so both the top and the bottom are
        // passed whatever phase the bobber starts at.
        for (var i = 0; i < (int)(2f * MathF.PI * 60f) + 2; i++)
        {
            world.Step();
            var p = a.Transform.Position;
            Assert.Equal(1f, p.X);
            Assert.Equal(3f, p.Z);
            min = MathF.Min(min, p.Y);
            max = MathF.Max(max, p.Y);
            // Remembers a difference from any frame, as two bobs out of phase can still cross at
            // the same height.
            differ |= MathF.Abs(p.Y - b.Transform.Position.Y) > 1e-3f;
        }

        Assert.Equal(1.9f, min, 0.002f);
        Assert.Equal(2.1f, max, 0.002f);
        Assert.True(differ);
    }
}
