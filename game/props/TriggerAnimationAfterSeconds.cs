using TapeToss.Engine.Animation;
using TapeToss.Engine.Core;
using TapeToss.Engine.Tweening;

namespace TapeToss.Game.Props;

/// <summary>Sets a trigger parameter of an animation state machine a real-time delay after it is created.</summary>
public sealed class TriggerAnimationAfterSeconds : Behaviour
{
    /// <summary>The state machine; without it nothing happens.</summary>
    public Animator? animator;

    /// <summary>The trigger parameter set.</summary>
    public string animationTrigger = "Jump";

    /// <summary>Seconds of real time before the trigger.</summary>
    public float delay;

    protected override void OnCreate() => Tweens.Delay(delay, Fire, realTime: true, owner: this);

    private void Fire()
    {
        if (animator is { Exists: true })
        {
            animator.SetTrigger(animationTrigger);
        }
    }
}
