using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.Core;

public abstract partial class Behaviour
{
    /// <summary>
    /// Editor overlay pass for every object: draw helper shapes with <paramref name="gizmos"/>. Runs during
    /// drawing, after the UI, only while overlays are on (F1 or --gizmos), for enabled behaviours of active objects.
    /// </summary>
    protected internal virtual void OnDrawGizmos(Gizmos gizmos)
    {
    }

    /// <summary>Editor overlay pass for the selected object only (F2 cycles the selection), after <see cref="OnDrawGizmos"/>.</summary>
    protected internal virtual void OnDrawGizmosSelected(Gizmos gizmos)
    {
    }
}
