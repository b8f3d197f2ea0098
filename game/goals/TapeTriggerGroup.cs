using TapeToss.Engine.Content;

namespace TapeToss.Game.Goals;

/// <summary>
/// An All/Any group of tape triggers, itself a goal trigger, that reports after each counted member how many are still
/// missing (<see cref="TriggerGroup{TMember}.OnTriggerProgress"/>); a <see cref="TapeTriggerGroupEventHandler"/> beside it
/// turns those counts into designer events.
/// </summary>
public sealed class TapeTriggerGroup : TriggerGroup<TapeTrigger>
{
    /// <summary>How the members combine.</summary>
    public enum TapeTriggerGroupType
    {
        /// <summary>Fires when every listed trigger has fired.</summary>
        All = 0,

        /// <summary>Fires when the first listed trigger fires.</summary>
        Any = 1,
    }

    /// <summary>All or any; read once, when the group is created.</summary>
    public TapeTriggerGroupType type = TapeTriggerGroupType.All;

    /// <summary>The member tape triggers; every entry must be set.</summary>
    [NoEmptyEntries]
    public List<TapeTrigger> tapeTriggers = [];

    protected override List<TapeTrigger> Members => tapeTriggers;

    protected override bool CountsAll => type == TapeTriggerGroupType.All;
}
