using System.Collections;

namespace TapeToss.Engine.Core;

public abstract partial class Behaviour
{
    /// <summary>
    /// Starts a resumable routine owned by this behaviour. It runs to its first yield at once, then advances once per
    /// frame after the per-frame calls. Disabling the behaviour or deactivating its object stops it for good.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var runtime = SceneObject.Runtime ?? throw new InvalidOperationException($"{this}: routines need a live object");
        return runtime.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine; a stale handle does nothing.</summary>
    public void StopRoutine(Routine routine) => SceneObject.Runtime?.Routines.Stop(routine);

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => SceneObject.Runtime?.Routines.StopAll(this);
}
