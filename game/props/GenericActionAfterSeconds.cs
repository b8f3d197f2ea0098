using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Tweening;

namespace TapeToss.Game.Props;

/// <summary>Raises a designer-wired event a real-time delay after its first frame, or after every enable.</summary>
public sealed class GenericActionAfterSeconds : Behaviour
{
    /// <summary>The event raised.</summary>
    public GameEvent? actionToPerform;

    /// <summary>Seconds of real time between the trigger and the event.</summary>
    public float delay;

    /// <summary>False: act once, before the first frame. True: act every time the component is enabled.</summary>
    public bool onEveryEnable;

    protected override void OnStart()
    {
        if (!onEveryEnable)
        {
            Perform();
        }
    }

    protected override void OnEnable()
    {
        if (onEveryEnable)
        {
            Perform();
        }
    }

    private void Perform() => Tweens.Delay(delay, Raise, realTime: true, owner: this);

    private void Raise() => actionToPerform?.Invoke();
}
