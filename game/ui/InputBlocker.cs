using TapeToss.Engine.Core;
using TapeToss.Engine.Input;

namespace TapeToss.Game.UI;

/// <summary>
/// Marks a full-screen pointer stop (the backdrop of an open panel, a raycast-target image over everything): while
/// one is enabled the game takes no pointer input. Presses on it belong to the UI like presses on any UI element;
/// <see cref="IsBlocking"/> says so to code that reads the pointer itself, such as the tape generator.
/// </summary>
public sealed class InputBlocker : Behaviour
{
    private static int enabledCount;

    // A press that began while blocked stays the UI's until it is released, the release frame included, so the tap
    // that closes a panel (its release closes it) never reaches the game.
    private static bool pressOwned;

    static InputBlocker() => ProcessState.RegisterReset(static () =>
    {
        enabledCount = 0;
        pressOwned = false;
    });

    /// <summary>
    /// True while any blocker is enabled, and for a press that began under one until the frame of its release,
    /// included. Game code that reads the pointer itself ignores it while this is true.
    /// </summary>
    public static bool IsBlocking
    {
        get
        {
            if (enabledCount > 0)
            {
                return true;
            }
            if (pressOwned)
            {
                if (Pointer.Held || Pointer.Released)
                {
                    return true;
                }
                pressOwned = false;
            }
            return false;
        }
    }

    protected override void OnEnable()
    {
        enabledCount++;
        // A drag under way when a panel opens is the panel's from now on.
        pressOwned |= Pointer.Held;
    }

    protected override void OnDisable() => enabledCount = Math.Max(0, enabledCount - 1);

    protected override void OnUpdate() => pressOwned |= Pointer.Pressed || Pointer.Held;
}
