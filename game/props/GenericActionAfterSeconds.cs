using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Timing;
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

    private DelayHandle pending;
    private double startedAt;
    private bool waiting;

    /// <summary>True from the start of the wait until the event is raised or the wait is dropped.</summary>
    public bool IsWaiting => waiting && pending.IsActive;

    /// <summary>Seconds of real time left before the event (0 when not waiting); read by countdown displays.</summary>
    public float SecondsLeft => IsWaiting ? Math.Max(0f, (float)(startedAt + delay - Time.RealTimeAsDouble)) : 0f;

    private void Perform()
    {
        startedAt = Time.RealTimeAsDouble;
        waiting = true;
        pending = Tweens.Delay(delay, Raise, realTime: true, owner: this);
    }

    private void Raise()
    {
        waiting = false;
        actionToPerform?.Invoke();
    }
}
