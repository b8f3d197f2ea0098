/*
 * Drives PointerRouting with a scripted pointer and checks who owns each hold: the interface, the
 * game or nobody. LeftHalf stands for an interface layer that claims presses on the left and
 * counts how often it is asked. Reader records the owner seen during a frame's updates, which is
 * what game code would see. Frame ties them together by applying the input, beginning the
 * pointer's frame and then stepping the world.
 */
using System.Numerics;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;

namespace TapeToss.Engine.Tests.Input;

/// <summary>One decision per hold: made when the press comes, from every layer that can claim it, kept to its release.</summary>
public sealed class PointerRoutingTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly ScriptedPointer pointer = new();
    private readonly LeftHalf leftHalf = new();

    public PointerRoutingTests()
    {
        world.Runtime.Pointer = pointer;
        world.Runtime.GetSystem<PointerRouting>().AddClaim(leftHalf);
        // Fetched only for its effect: the system must be part of the runtime before the first
        // step to record that frame's owner.
        world.Runtime.GetSystem<Reader>();
    }

    public void Dispose() => world.Dispose();

    private PointerRouting Routing => world.Runtime.GetSystem<PointerRouting>();

    // Steps a frame and returns the owner a reader saw in that frame's updates.
    private PointerOwner Frame(Action? input = null)
    {
        // The input comes before BeginFrame so that the press or release belongs to the frame
        // about to be stepped.
        input?.Invoke();
        pointer.BeginFrame();
        world.Step();
        return world.Runtime.GetSystem<Reader>().Seen;
    }

    [Fact]
    public void A_press_a_layer_claims_is_the_interfaces_until_its_release_frame_wherever_the_pointer_goes()
    {
        Assert.Equal(PointerOwner.Interface, Frame(() => pointer.Press(new Vector2(10, 10))));
        Assert.Equal(PointerOwner.Interface, Frame(() => pointer.MoveTo(new Vector2(500, 10))));
        // The release frame still has an owner, so whoever took the press also sees it end; None
        // follows one frame later.
        Assert.Equal(PointerOwner.Interface, Frame(() => pointer.Release()));
        Assert.Equal(PointerOwner.None, Frame());
        // Asked at the press only; the move and the release did not ask again.
        Assert.Equal(1, leftHalf.Asked);
    }

    [Fact]
    public void A_press_no_layer_claims_is_the_games_and_moving_onto_a_layer_changes_nothing()
    {
        Assert.Equal(PointerOwner.Game, Frame(() => pointer.Press(new Vector2(500, 10))));
        Assert.Equal(PointerOwner.Game, Frame(() => pointer.MoveTo(new Vector2(10, 10))));
        Assert.Equal(PointerOwner.Game, Frame(() => pointer.Release()));
        Assert.Equal(PointerOwner.None, Frame());
    }

    [Fact]
    public void A_layer_that_opens_over_a_hold_takes_it_to_its_release_and_the_next_press_is_judged_afresh()
    {
        Assert.Equal(PointerOwner.Game, Frame(() => pointer.Press(new Vector2(500, 10))));
        Routing.TakeHold();
        // The change shows at once, without a frame in between.
        Assert.Equal(PointerOwner.Interface, Routing.Owner);
        Assert.Equal(PointerOwner.Interface, Frame(() => pointer.Release()));
        Assert.Equal(PointerOwner.Game, Frame(() => pointer.Press(new Vector2(500, 10))));

        // Taking a pointer that is up takes nothing.
        Frame(() => pointer.Release());
        Frame();
        Routing.TakeHold();
        Assert.Equal(PointerOwner.None, Routing.Owner);
    }

    [Fact]
    public void A_hold_first_seen_without_its_press_is_judged_where_it_is_and_a_removed_layer_is_not_asked()
    {
        using var fresh = new TestWorld();
        var held = new ScriptedPointer();
        fresh.Runtime.Pointer = held;
        // The press belongs to the first step, before the routing exists. After the second
        // BeginFrame the pointer is merely held, so the routing finds a hold whose press it never
        // saw.
        held.Press(new Vector2(10, 10));
        held.BeginFrame();
        fresh.Step();
        // The routing looks for the first time with the pointer already down (as at a start with it held).
        held.BeginFrame();
        fresh.Runtime.MakeCurrent();
        var routing = fresh.Runtime.GetSystem<PointerRouting>();
        var claim = new LeftHalf();
        routing.AddClaim(claim);
        fresh.Step();
        Assert.Equal(PointerOwner.Interface, routing.Owner);

        routing.RemoveClaim(claim);
        held.Release();
        held.BeginFrame();
        fresh.Step();
        held.Press(new Vector2(10, 10));
        held.BeginFrame();
        fresh.Step();
        Assert.Equal(PointerOwner.Game, routing.Owner);
        // The one question came from the hold. The later press at the same place did not ask the
        // removed layer and so went to the game.
        Assert.Equal(1, claim.Asked);
    }

    private sealed class Reader : IFrameSystem
    {
        public PointerOwner Seen { get; private set; }

        public void Update() => Seen = PointerRouting.Current.Owner;
    }

    private sealed class LeftHalf : IPointerClaim
    {
        public int Asked { get; private set; }

        public bool ClaimsPress(Vector2 position)
        {
            Asked++;
            // X = 10 is claimed and X = 500 is not; 270 itself falls outside.
            return position.X < 270;
        }
    }
}
