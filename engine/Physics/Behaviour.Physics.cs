using TapeToss.Engine.Physics;

namespace TapeToss.Engine.Core;

public abstract partial class Behaviour
{
    /// <summary>
    /// Another collider started to overlap a trigger collider on this object. Reported at the end of the fixed step
    /// (after the rigid-body and cloth steps), also for bodies that sleep.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>
    /// A collider stopped overlapping a trigger collider on this object, or was disabled, deactivated or destroyed
    /// while inside it (then <paramref name="other"/> may no longer exist: check <see cref="Component.Exists"/>).
    /// </summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }
}
