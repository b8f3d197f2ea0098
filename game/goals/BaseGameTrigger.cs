using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;

namespace TapeToss.Game.Goals;

/// <summary>
/// The base of every goal trigger: the first <see cref="Trigger"/> makes the trigger pending at once, and
/// <see cref="OnTriggered"/> is raised once, <see cref="triggerDelay"/> seconds of real time later, from the frame loop.
/// </summary>
/// <remarks>
/// <para>Armed → pending (first <see cref="Trigger"/>) → fired (<see cref="OnTriggered"/> raised); there is no way back.
/// A trigger destroyed while pending never fires; a disabled or inactive one still does, since goals are not paused by
/// switching their object off. The delay is never skipped: with 0 the event comes on the delayed calls' next run, never
/// from inside <see cref="Trigger"/>, so a caller can finish what it is doing first.</para>
/// <para>The report gets a <c>triggerFired</c> event (object path, trigger kind) when the event is raised.</para>
/// </remarks>
public abstract class BaseGameTrigger : Behaviour
{
    /// <summary>Raised once, <see cref="triggerDelay"/> seconds after the first <see cref="Trigger"/>.</summary>
    public GameEvent OnTriggered = new();

    /// <summary>Seconds of real time between the first <see cref="Trigger"/> and <see cref="OnTriggered"/>.</summary>
    public float triggerDelay;

    /// <summary>True from the first <see cref="Trigger"/> on; never set back.</summary>
    protected bool isTriggered;

    private readonly Action fireStep;

    protected BaseGameTrigger() => fireStep = FireStep;

    /// <summary>True once the trigger was triggered (pending or fired).</summary>
    public bool IsTriggered => isTriggered;

    /// <summary>True once <see cref="OnTriggered"/> has been raised.</summary>
    public bool HasFired { get; private set; }

    /// <summary>Reports that the condition was met; only the first call has an effect.</summary>
    public virtual void Trigger()
    {
        if (isTriggered)
        {
            return;
        }

        Scheduler.Delay(triggerDelay, fireStep, realTime: true, owner: this);
        isTriggered = true;
    }

    protected override void Validate(IValidationReport report)
    {
        if (!(triggerDelay >= 0f))
        {
            report.Problem(nameof(triggerDelay), "must not be negative");
        }
    }

    // Runs only while the component exists: the scheduler skips steps whose owner was destroyed.
    private void FireStep()
    {
        HasFired = true;
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.TriggerFired, ("object", SceneObject.Path), ("kind", GetType().Name));
        }

        OnTriggered.Invoke();
    }
}
