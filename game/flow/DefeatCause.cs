using TapeToss.Engine.Core;
using TapeToss.Game.Goals;

namespace TapeToss.Game.Flow;

/// <summary>What ended a lost run, as the defeat screen tells it.</summary>
public enum DefeatKind
{
    /// <summary>A defeat trigger without a stated cause.</summary>
    Other = 0,

    /// <summary>The level's time limit ran out.</summary>
    OutOfTime = 1,

    /// <summary>Tape touched a bomb.</summary>
    Bomb = 2,

    /// <summary>Tape popped a balloon.</summary>
    Balloon = 3,
}

/// <summary>Names what a defeat trigger on the same object stands for, so the defeat screen can say what happened.</summary>
public sealed class DefeatCause : Behaviour
{
    /// <summary>The cause this object's defeat trigger reports.</summary>
    public DefeatKind kind;

    /// <summary>
    /// The cause of the lost run: the first of <paramref name="flow"/>'s defeat triggers that was triggered, followed
    /// into trigger groups, and the <see cref="DefeatCause"/> on its object; <see cref="DefeatKind.Other"/> when none says.
    /// </summary>
    public static DefeatKind Of(FlowManager flow)
    {
        foreach (BaseGameTrigger trigger in flow.defeatTriggers)
        {
            if (trigger is { Exists: true, IsTriggered: true })
            {
                return Of(trigger, 0);
            }
        }
        return DefeatKind.Other;
    }

    private static DefeatKind Of(BaseGameTrigger trigger, int depth)
    {
        DefeatCause? own = trigger.SceneObject.GetComponent<DefeatCause>();
        if (own is not null)
        {
            return own.kind;
        }
        if (trigger is BaseGameTriggerGroup group && depth < 8)
        {
            foreach (BaseGameTrigger member in group.tapeTriggers)
            {
                if (member is { Exists: true, IsTriggered: true })
                {
                    return Of(member, depth + 1);
                }
            }
        }
        return DefeatKind.Other;
    }
}
