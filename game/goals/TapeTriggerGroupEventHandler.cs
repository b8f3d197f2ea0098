using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Logging;

namespace TapeToss.Game.Goals;

/// <summary>
/// Raises designer events at chosen remaining counts of the <see cref="TapeTriggerGroup"/> on its own object (for
/// example, lighting the next marker of a three-step goal). For each progress value the first entry with that
/// <see cref="TriggersLeftEvent.triggerCount"/> is raised; later entries with the same count never are.
/// </summary>
/// <remarks>Progress events raised while the handler is disabled are missed for good. For the last member the group
/// reports 0, so the entry for 0 comes before the group's own event (which follows after its delay).</remarks>
public sealed class TapeTriggerGroupEventHandler : Behaviour
{
    /// <summary>One remaining count and the event raised at it.</summary>
    [Serializable]
    public sealed class TriggersLeftEvent
    {
        /// <summary>The remaining-member count at which <see cref="eventToTrigger"/> is raised.</summary>
        public int triggerCount;

        /// <summary>The designer's event.</summary>
        public GameEvent eventToTrigger = new();
    }

    /// <summary>The entries, looked at in order.</summary>
    public TriggersLeftEvent[]? triggerLeftEventList = [];

    private readonly Action<int> progressHandler;
    private TapeTriggerGroup? tapeTriggerGroup;

    public TapeTriggerGroupEventHandler() => progressHandler = TapeTriggerGroup_OnTriggerProgress;

    protected override void OnCreate()
    {
        tapeTriggerGroup = GetComponent<TapeTriggerGroup>();
        if (tapeTriggerGroup is null)
        {
            Log.Warning($"TapeTriggerGroupEventHandler '{SceneObject.Path}': no TapeTriggerGroup on its object, so it never raises anything");
        }
    }

    protected override void OnEnable() => tapeTriggerGroup?.OnTriggerProgress.AddListener(progressHandler);

    protected override void OnDisable() => tapeTriggerGroup?.OnTriggerProgress.RemoveListener(progressHandler);

    protected override void Validate(IValidationReport report)
    {
        if (GetComponent<TapeTriggerGroup>() is null)
        {
            report.Problem(nameof(tapeTriggerGroup), "needs a TapeTriggerGroup on the same object");
        }
    }

    private void TapeTriggerGroup_OnTriggerProgress(int progress)
    {
        if (triggerLeftEventList is null)
        {
            return;
        }

        foreach (var entry in triggerLeftEventList)
        {
            if (entry is not null && entry.triggerCount == progress)
            {
                entry.eventToTrigger?.Invoke();
                return;
            }
        }
    }
}
