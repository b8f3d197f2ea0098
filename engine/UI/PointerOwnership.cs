/*
 * Decides at the press whether a UI target lies under the pointer and keeps that answer until the
 * hold ends.
 */
using TapeToss.Engine.Input;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.UI;

/// <summary>The state behind <see cref="UIPointer"/>, kept by each runtime's UI system.</summary>
internal sealed class PointerOwnership(UISystem ui)
{
    private int pressFrame = -1;
    private bool owned;

    public bool OwnsHold
    {
        get
        {
            Observe();
            return owned;
        }
    }

    public void Observe()
    {
        if (Pointer.Pressed)
        {
            int frame = Time.FrameCount;
            // Later calls in the press frame reuse the first hit test, even if the UI has changed
            // since.
            if (pressFrame != frame)
            {
                pressFrame = frame;
                owned = ui.PointerTarget(Pointer.Position) is not null;
            }
        }
        else if (!Pointer.Held && !Pointer.Released)
        {
            // Skipped while Released is set, so the release frame still reports the press's owner.
            owned = false;
        }
    }
}
