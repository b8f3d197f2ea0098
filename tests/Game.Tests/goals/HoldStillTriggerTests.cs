using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Game.Goals;
using TapeToss.Game.Tape;
using static TapeToss.Game.Tests.Goals.GoalFixtures;

namespace TapeToss.Game.Tests.Goals;

/// <summary>
/// Holding a driven prop still with real strips: a strip from the prop to the static bank holds it and fires; the prop
/// alone, or carrying a strip stuck only to itself, never does; past its grip's break force the tape tears free.
/// </summary>
/// <remarks>The margins are wide on purpose (a held prop moves below a tenth of the speed asked; the tearing drive pulls
/// each pin several times its limit, the holding one under half of it), so that changes in the cloth's solving order
/// that move outcomes by a few bits leave these results as they are.</remarks>
public sealed class HoldStillTriggerTests
{
    private static HoldStillTrigger Hold(HoldFixture f) => Make<HoldStillTrigger>("Hold", h =>
    {
        h.tapeSolver = f.Scene.Solver;
        h.prop = f.Body;
        h.maxSpeed = 0.1f;
        h.holdTime = 1f;
    });

    public static TheoryData<string> Props => [HoldFixture.Paddle, HoldFixture.Platform];

    [Theory]
    [MemberData(nameof(Props))]
    public void A_strip_from_the_driven_prop_to_the_bank_holds_it_still_and_fires_once(string kind)
    {
        using var f = new HoldFixture(kind);
        var hold = Hold(f);
        var raises = Raises(hold);
        f.World.Advance(1f);
        var strip = f.DropAcross();
        f.World.Advance(3f);

        Assert.True(strip.PinsOn(f.Body.SceneObject) >= 3, $"{strip.PinsOn(f.Body.SceneObject)} pins on the prop");
        Assert.True(strip.PinsOn(f.Bank.SceneObject) >= 3, $"{strip.PinsOn(f.Bank.SceneObject)} pins on the bank");
        Assert.True(hold.IsHeld);
        Assert.True(hold.PropSpeed < 0.05f, $"held at {hold.PropSpeed} units/s");
        Assert.Single(raises);
        Assert.Single(f.World.Report.Events, e => e.Type == "triggerFired" && (string?)e["kind"] == nameof(HoldStillTrigger));

        // Held, the drive stays where the tape stopped it while its sine runs on.
        float stoppedAt = f.Joint.Position;
        f.World.Advance(1f);
        Assert.InRange(f.Joint.Position - stoppedAt, -0.02f * f.Joint.amplitude, 0.02f * f.Joint.amplitude);
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void The_prop_alone_or_with_a_strip_stuck_only_to_itself_is_not_held_until_a_strip_joins_it_to_the_bank(string kind)
    {
        using var f = new HoldFixture(kind);
        var hold = Hold(f);

        // Untaped, the drive swings it through its whole sine: passing its turning points it is slow, but never held.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            f.World.Step();
            low = MathF.Min(low, f.Joint.Position);
            high = MathF.Max(high, f.Joint.Position);
        }
        Assert.True(high - low > 1.5f * f.Joint.amplitude, $"swung {low}..{high}");
        Assert.False(hold.IsTriggered);

        // A strip on the prop only rides along: stuck, but anchored to nothing else.
        var rider = f.DropOnPropOnly();
        f.World.Advance(3f);
        Assert.True(rider.PinsOn(f.Body.SceneObject) > 0);
        Assert.All(rider.StuckTo, c => Assert.True(TapeGameplay.IsUnder(c.SceneObject, f.Body.SceneObject)));
        Assert.False(hold.IsHeld);
        Assert.False(hold.IsTriggered);
        low = float.MaxValue;
        high = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            f.World.Step();
            low = MathF.Min(low, f.Joint.Position);
            high = MathF.Max(high, f.Joint.Position);
        }
        Assert.True(high - low > f.Joint.amplitude, $"with its rider it swung {low}..{high}");

        // The same fixture, then a strip across to the bank: held, and it fires.
        f.DropAcross(height: 1.0f);
        f.World.Advance(3f);
        Assert.True(hold.HasFired);
    }

    [Fact]
    public void A_drive_stronger_than_the_grip_tears_the_tape_free_and_a_weaker_one_is_held()
    {
        // The paddle's 100 N m pulls each of some 24 pins with about 7 N; 5 N m with about 0.5 N. The grip holds 2 N a pin.
        using (var weak = new HoldFixture(HoldFixture.Paddle, maxForce: 5f, breakForce: 2f))
        {
            var hold = Hold(weak);
            weak.World.Advance(1f);
            var strip = weak.DropAcross();
            weak.World.Advance(3f);
            Assert.True(strip.PinsOn(weak.Body.SceneObject) >= 3);
            Assert.True(hold.HasFired);
        }

        using var strong = new HoldFixture(HoldFixture.Paddle, maxForce: 100f, breakForce: 2f);
        var torn = Hold(strong);
        strong.World.Advance(1f);
        var tape = strong.DropAcross();
        strong.World.Advance(0.5f);
        Assert.True(tape.PinsOn(strong.Body.SceneObject) > 0, "stuck at first: the landing's jolt tears nothing");
        strong.World.Advance(2.5f);
        Assert.Equal(0, tape.PinsOn(strong.Body.SceneObject));
        Assert.Contains(tape.StuckTo, c => c.SceneObject == strong.Body.SceneObject);   // remembered all the same
        Assert.True(tape.PinsOn(strong.Bank.SceneObject) > 0, "the bank's end stays stuck");
        Assert.False(torn.IsTriggered);

        // Torn particles never stick again: the paddle swings back through its sine under the hanging strip.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            strong.World.Step();
            low = MathF.Min(low, strong.Joint.Position);
            high = MathF.Max(high, strong.Joint.Position);
        }
        Assert.True(high - low > strong.Joint.amplitude, $"swung {low}..{high}");
        Assert.Equal(0, tape.PinsOn(strong.Body.SceneObject));
        Assert.False(torn.IsTriggered);
    }

    [Fact]
    public void A_held_prop_with_a_grip_and_its_watching_goal_allocate_nothing_per_frame()
    {
        using var f = new HoldFixture(HoldFixture.Paddle, breakForce: 2f);
        var hold = Make<HoldStillTrigger>("Hold", h =>
        {
            h.tapeSolver = f.Scene.Solver;
            h.prop = f.Body;
            h.holdTime = 100f;   // watching all the while
        });
        f.DropAcross();
        f.World.Advance(2f);
        Assert.True(hold.IsHeld);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.World.Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_overlay_outlines_the_prop_red_until_held_then_green_once_fired()
    {
        using var f = new HoldFixture(HoldFixture.Platform);
        var hold = Hold(f);
        f.World.Step();
        var gizmos = new Gizmos();
        GizmoTraversal.Collect(gizmos, selected: null);
        Assert.Contains(gizmos.Commands.ToArray(), c => c.Shape == GizmoShape.WireCube && c.Color == new Color(1f, 0f, 0f, 1f));
        f.DropAcross();
        f.World.Advance(3f);
        Assert.True(hold.HasFired);
        gizmos.Clear();
        GizmoTraversal.Collect(gizmos, selected: null);
        Assert.Contains(gizmos.Commands.ToArray(), c => c.Shape == GizmoShape.WireCube && c.Color == new Color(0f, 1f, 0f, 1f));
        Assert.DoesNotContain(gizmos.Commands.ToArray(), c => c.Shape == GizmoShape.WireCube && c.Color == new Color(1f, 0f, 0f, 1f));
    }
}
