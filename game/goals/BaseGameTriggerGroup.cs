using TapeToss.Engine.Content;

namespace TapeToss.Game.Goals;

/// <summary>A goal trigger over other goal triggers of any kind (groups included): fires when all of them, or any one, have fired.</summary>
public sealed class BaseGameTriggerGroup : TriggerGroup<BaseGameTrigger>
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

    /// <summary>The members; every entry must be set.</summary>
    [NoEmptyEntries]
    public List<BaseGameTrigger> tapeTriggers = [];

    protected override List<BaseGameTrigger> Members => tapeTriggers;

    protected override bool CountsAll => type == TapeTriggerGroupType.All;
}
