using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;

namespace TapeToss.Game.UI;

/// <summary>
/// Marks a full-screen pointer stop (the backdrop of an open panel, a raycast-target image over everything): while
/// one is enabled the game takes no pointer input. Presses on it belong to the UI like presses on any UI element;
/// <see cref="IsBlocking"/> says so to code that reads the pointer itself, such as the tape generator.
/// </summary>
public sealed class InputBlocker : Behaviour
{
    /// <summary>
    /// True while any blocker of the current runtime is enabled, and for a press that began under one until the frame
    /// of its release, included (so the tap whose release closes a panel never reaches the game). Game code that reads
    /// the pointer itself takes no input while this is true.
    /// </summary>
    public static bool IsBlocking => Runtime.CurrentOrNull?.FindSystem<BlockState>() is { } s && s.IsBlocking;

    protected override void OnEnable()
    {
        var s = Runtime.Current.GetSystem<BlockState>();
        s.Enabled++;
        // A drag under way when a panel opens is the panel's from now on.
        s.PressOwned |= Pointer.Held;
    }

    protected override void OnDisable()
    {
        var s = Runtime.Current.GetSystem<BlockState>();
        s.Enabled = Math.Max(0, s.Enabled - 1);
    }

    protected override void OnUpdate() => Runtime.Current.GetSystem<BlockState>().PressOwned |= Pointer.Pressed || Pointer.Held;

    /// <summary>The blockers of one runtime.</summary>
    private sealed class BlockState : IFrameSystem
    {
        public int Enabled;

        // A press that began while blocked stays the UI's until it is released, the release frame included.
        public bool PressOwned;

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
