using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Logging;

namespace TapeToss.Game.Goals;

/// <summary>
/// The counting shared by the goal groups: a countdown of member events set once, when the group is created (the
/// member count for an all-group, 1 for an any-group), one listener per list entry while the group is enabled, and
/// the group's own <see cref="BaseGameTrigger.Trigger"/> when the countdown reaches 0 (an any-group: at its first event).
/// </summary>
/// <remarks>
/// Member events raised while the group is disabled are lost for it: members never raise twice, so an all-group that
/// missed one never completes. A member listed twice gets two listeners and counts twice. An empty entry gets no
/// listener but still counts, so an all-group with one cannot complete; it is logged once per group.
/// </remarks>
public abstract class TriggerGroup<TMember> : BaseGameTrigger
    where TMember : BaseGameTrigger
{
    /// <summary>Raised after each counted member event with the number of member events still missing.</summary>
    public GameEvent<int> OnTriggerProgress = new();

    private readonly Action memberHandler;
    private int triggersLeft;
    private bool warnedEmpty;

    protected TriggerGroup() => memberHandler = TapeTrigger_OnTriggered;

    /// <summary>Member events still to be counted.</summary>
    public int TriggersLeft => triggersLeft;

    /// <summary>The designer's member list.</summary>
    protected abstract List<TMember> Members { get; }

    /// <summary>True for an all-group, false for an any-group.</summary>
    protected abstract bool CountsAll { get; }

    protected override void OnCreate() => triggersLeft = CountsAll ? Members.Count : 1;

    protected override void OnEnable()
    {
        var members = Members;
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i] is { Exists: true } member)
            {
                member.OnTriggered.AddListener(memberHandler);
            }
            else if (!warnedEmpty)
            {
                warnedEmpty = true;
                Log.Warning($"{GetType().Name} '{SceneObject.Path}': entry {i} of tapeTriggers is empty; it gets no listener"
                    + (CountsAll ? " and the group can never complete" : ""));
            }
        }
    }

    protected override void OnDisable()
    {
        var members = Members;
        for (var i = 0; i < members.Count; i++)
        {
            members[i]?.OnTriggered.RemoveListener(memberHandler);
        }
    }

    private void TapeTrigger_OnTriggered()
    {
        if (triggersLeft <= 0)
        {
            return;
        }

        triggersLeft--;
        OnTriggerProgress.Invoke(triggersLeft);
        if (!CountsAll || triggersLeft <= 0)
        {
            Trigger();
        }
    }

    protected override void Validate(IValidationReport report)
    {
        base.Validate(report);
        var members = Members;
        for (var i = 0; i < members.Count; i++)
        {
            if (ReferenceEquals(members[i], this))
            {
                report.Problem($"tapeTriggers[{i}]", "the group lists itself");
            }
        }
    }
}
