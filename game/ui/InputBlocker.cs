using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;

namespace TapeToss.Game.UI;

/// <summary>
/// Marks a full-screen pointer stop (the backdrop of an open panel, a raycast-target image over everything): while
/// one is enabled every press is the interface's (<see cref="PointerRouting"/>), and a hold under way when one comes
/// is taken from the game. <see cref="IsBlocking"/> says so to code that also reads keys, such as key buttons.
/// </summary>
public sealed class InputBlocker : Behaviour
{
    /// <summary>
    /// True while any blocker of the current runtime is enabled, and for a press that began under one until the frame
    /// of its release, included (so the tap whose release closes a panel never reaches the game).
    /// </summary>
    public static bool IsBlocking => Runtime.CurrentOrNull?.FindSystem<BlockState>() is { } s && s.IsBlocking;

    protected override void OnEnable()
    {
        var s = Runtime.Current.GetSystem<BlockState>();
        s.Enabled++;
        // A drag under way when a panel opens is the panel's from now on.
        if (Pointer.Held)
        {
            s.PressOwned = true;
            PointerRouting.Current.TakeHold();
        }
    }

    protected override void OnDisable()
    {
        var s = Runtime.Current.GetSystem<BlockState>();
        s.Enabled = Math.Max(0, s.Enabled - 1);
    }

    /// <summary>The blockers of one runtime, one layer of the pointer's routing.</summary>
    private sealed class BlockState : IFrameSystem, IPointerClaim
    {
        public int Enabled;

        // A press that began while blocked stays the interface's until it is released, the release frame included.
        public bool PressOwned;

        void IFrameSystem.Attach(Runtime runtime) => runtime.GetSystem<PointerRouting>().AddClaim(this);

        public bool ClaimsPress(Vector2 position)
        {
            if (Enabled > 0)
            {
                PressOwned = true;
            }
            return Enabled > 0;
        }

        // Ended holds are let go every frame, not only when someone asks: a reader that asks only while the pointer is
        // held (a press in the frame after a release) would otherwise find the old hold still owned.
        public void EndOfFrame()
        {
            if (PressOwned && !Pointer.Held)
            {
                PressOwned = false;
            }
        }

        public bool IsBlocking
        {
            get
            {
                if (Enabled > 0)
                {
                    return true;
                }
                if (PressOwned)
                {
                    if (Pointer.Held || Pointer.Released)
                    {
                        return true;
                    }
                    PressOwned = false;
                }
                return false;
            }
        }
    }
}
