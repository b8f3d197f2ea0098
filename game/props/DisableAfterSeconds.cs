using TapeToss.Engine.Core;
using TapeToss.Engine.Tweening;

namespace TapeToss.Game.Props;

/// <summary>Sets its object's active state after a real-time delay, once when created; can also be asked to hide it later.</summary>
public sealed class DisableAfterSeconds : Behaviour
{
    /// <summary>The active state the creation-time step gives the object.</summary>
    public bool active = true;

    /// <summary>Seconds of real time before each step.</summary>
    public float delay;

    /// <summary>Schedules a deactivation of this object after <see cref="delay"/>; every call schedules its own.</summary>
    public void DisableMeWithDelay() => Tweens.Delay(delay, Deactivate, realTime: true, owner: this);

    protected override void OnCreate() => Tweens.Delay(delay, ApplyActive, realTime: true, owner: this);

    // The delayed calls are owned by this component: a destroyed component's steps are skipped, a disabled one's still run.
    private void ApplyActive() => SceneObject.SetActive(active);

    private void Deactivate() => SceneObject.SetActive(false);
}
