/*
 * Checks when a strip of tape counts as a bridge between two river banks, by dropping strips in a
 * real cloth simulation and letting virtual time run. xUnit builds a new instance for each test
 * case, so a case gets its own GapFixture, which Dispose tears down afterwards. A test makes its
 * trigger, drops tape, advances the world until the strip has settled, and only then reads pins,
 * StuckTo and trigger state. The cases without a bridge also place a plain TapeTrigger ray in the
 * gap, to compare what the two accept.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Goals;
using TapeToss.Game.Tape;
using static TapeToss.Game.Tests.Goals.GoalFixtures;

namespace TapeToss.Game.Tests.Goals;

/// <summary>The bridge on real strips over a river: one strip stuck to both banks, never tape merely in the gap.</summary>
public sealed class BridgeTriggerTests : IDisposable
{
    private readonly GapFixture gap = new();

    public void Dispose() => gap.Dispose();

    /// <summary>
    /// The default of 3 pins per side is the number the first test demands of its strip, so change
    /// the two together.
    /// </summary>
    private BridgeTrigger Bridge(int minEach = 3) => Make<BridgeTrigger>("Bridge", b =>
    {
        b.tapeSolver = gap.Scene.Solver;
        b.objectA = gap.Left.SceneObject;
        b.objectB = gap.Right.SceneObject;
        b.minParticlesEach = minEach;
    });

    // The ray the bridge levels used: it fires on any tape in the gap.
    private TapeTrigger GapRay() => Make<TapeTrigger>("Gap Ray", t =>
    {
        // Starts at the left bank's inner edge and runs 0.7 along +x to x = 0.35, the right bank's
        // inner edge, so it spans exactly the gap.
        t.Transform.SetPositionAndRotation(new Vector3(-0.35f, BankTopRay, 0f), MathUtil.LookRotation(Vector3.UnitX));
        t.raycastLength = 0.7f;
        t.raycastWidth = 0.3f;
        t.TapeSolver = gap.Scene.Solver;
    });

    /// <summary>
    /// 0.15 below the bank tops at 0.6, so the ray looks into the gap and not over it.
    /// </summary>
    private const float BankTopRay = 0.45f;

    [Fact]
    public void A_strip_laid_across_the_gap_sticks_to_both_banks_and_bridges_it_once()
    {
        var bridge = Bridge();
        var raises = Raises(bridge);
        var strip = gap.DropAcross();
        // The strip starts 0.3 above the banks, so it needs time to fall and gather pins before
        // they are counted.
        gap.World.Advance(2.5f);
        Assert.True(strip.PinsOn(gap.Left.SceneObject) >= 3, $"{strip.PinsOn(gap.Left.SceneObject)} pins on the left bank");
        Assert.True(strip.PinsOn(gap.Right.SceneObject) >= 3, $"{strip.PinsOn(gap.Right.SceneObject)} pins on the right bank");
        Assert.Contains(gap.Left, strip.StuckTo);
        Assert.Contains(gap.Right, strip.StuckTo);
        Assert.Single(raises);
        Assert.Single(gap.World.Report.Events, e => e.Type == "triggerFired" && (string?)e["kind"] == nameof(BridgeTrigger));
    }

    /// <summary>
    /// These names are keys into both switches below and into the check on the ray. A new name
    /// would fall into the default branches, which stand for different cases in the two switches,
    /// so it needs its own branch in each.
    /// </summary>
    public static TheoryData<string> NotABridge => ["along the river", "upright into the river", "along one bank's edge", "one strip on each bank"];

    [Theory]
    [MemberData(nameof(NotABridge))]
    public void Tape_in_the_gap_or_on_one_side_only_does_not_bridge_though_the_old_gap_ray_fires(string how)
    {
        var bridge = Bridge();
        var ray = GapRay();
        var strips = new List<TapeGameplay>();
        switch (how)
        {
            // Ten rows of 0.1 reach from z = -0.5 to 0.5, within the banks' depth of ±0.6, so the
            // strip falls down the gap to the floor.
            case "along the river":
                strips.Add(gap.Scene.DropStrip(new Vector3(0f, 0.9f, -0.5f), GapFixture.Along, rows: 10));
                break;
            case "upright into the river":
                strips.Add(gap.Scene.DropStrip(new Vector3(0f, 0.2f, 0f), GapFixture.Upright, rows: 12));
                break;
            case "along one bank's edge":
                // x = -0.35 is the left bank's inner edge: the strip catches that bank and still
                // reaches into the ray's span.
                strips.Add(gap.Scene.DropStrip(new Vector3(-0.35f, 0.9f, -0.5f), GapFixture.Along, rows: 10));
                break;
            default:
                strips.Add(gap.Scene.DropStrip(new Vector3(-0.65f, 0.9f, -0.3f), GapFixture.Along, rows: 6));
                strips.Add(gap.Scene.DropStrip(new Vector3(0.65f, 0.9f, -0.3f), GapFixture.Along, rows: 6));
                break;
        }
        gap.World.Advance(3f);
        // IsTriggered turns true as soon as a trigger is pending, so this also rules out a bridge
        // that is merely waiting to fire.
        Assert.False(bridge.IsTriggered);
        // What each strip stuck to, and it is never both banks.
        Assert.All(strips, t => Assert.False(t.StuckTo.Contains(gap.Left) && t.StuckTo.Contains(gap.Right)));
        Assert.All(strips, t => Assert.True(t.IsStuck));
        switch (how)
        {
            case "along one bank's edge":
                Assert.Contains(gap.Left, strips[0].StuckTo);
                break;
            case "one strip on each bank":
                Assert.Contains(gap.Left, strips[0].StuckTo);
                Assert.Contains(gap.Right, strips[1].StuckTo);
                break;
            // The two river cases: the strip must have touched the floor and nothing else, neither
            // bank included.
            default:
                Assert.Equal([gap.Floor], strips[0].StuckTo);
                break;
        }
        // The two strips lying at x = ±0.65 are over the middle of the banks, outside the ray's
        // span of ±0.35, so nothing is asked of the ray there.
        if (how != "one strip on each bank")
        {
            Assert.True(ray.IsTriggered, "the ray across the gap fires on this tape: the fault the bridge is for");
        }

        // The same fixture, then a strip across: the bridge fires.
        gap.DropAcross(height: 1.1f);
        gap.World.Advance(2.5f);
        Assert.True(bridge.HasFired);
    }

    [Fact]
    public void Fewer_pins_than_asked_on_one_side_do_not_bridge_and_a_pin_dropped_with_its_bank_no_longer_counts()
    {
        // A strip of 16 rows, three particles across, has far fewer than 200 particles, so this
        // trigger cannot be satisfied however well the strip lands.
        var strict = Bridge(minEach: 200);
        var strip = gap.DropAcross();
        gap.World.Advance(2.5f);
        Assert.False(strict.IsTriggered);

        // The bank gone, its pins are dropped: a later pin on the other bank finds the strip stuck to one side only.
        int left = strip.PinsOn(gap.Left.SceneObject);
        Assert.True(left > 0);
        gap.Left.SceneObject.SetActive(false);
        // Pins go while the world steps, not inside SetActive, so the count is read after a few
        // steps.
        gap.World.Step(3);
        Assert.Equal(0, strip.PinsOn(gap.Left.SceneObject));
        Assert.Contains(gap.Left, strip.StuckTo);   // remembered all the same
    }

    [Fact]
    public void The_overlay_joins_the_banks_red_until_bridged_then_green()
    {
        var bridge = Bridge();
        var gizmos = new Gizmos();
        GizmoTraversal.Collect(gizmos, selected: null);
        var mine = gizmos.Commands.ToArray().Where(c => c.Shape == GizmoShape.Line).ToArray();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Assert.Single(mine).Color);
        gap.DropAcross();
        gap.World.Advance(2.5f);
        Assert.True(bridge.IsTriggered);
        // Without clearing, the red line collected earlier would still be there and Single would
        // find two lines.
        gizmos.Clear();
        GizmoTraversal.Collect(gizmos, selected: null);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), gizmos.Commands.ToArray().Single(c => c.Shape == GizmoShape.Line).Color);
    }
}
