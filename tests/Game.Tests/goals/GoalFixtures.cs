/*
 * Builds the triggers, groups and listeners that the goal tests work with, directly in code and
 * without a content file. Group and Members both go through Make, which is where the order of
 * creation and set-up is kept.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Timing;
using TapeToss.Game.Goals;

namespace TapeToss.Game.Tests.Goals;

internal static class GoalFixtures
{
    /// <summary>An object with trigger T, set up before its first activation (so creation sees the settings).</summary>
    public static T Make<T>(string name, Action<T>? setup = null)
        where T : Component, new()
    {
        var o = new SceneObject(name);
        // Switched off before the component is added, so its activation waits until setup has
        // filled the fields; a group then sees its member list when it comes up.
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>Real times at which <paramref name="trigger"/>'s event was raised.</summary>
    public static List<double> Raises(BaseGameTrigger trigger)
    {
        var times = new List<double>();
        trigger.OnTriggered.AddListener(() => times.Add(Time.RealTimeAsDouble));
        return times;
    }

    public static BaseGameTriggerGroup Group(BaseGameTriggerGroup.TapeTriggerGroupType type, float delay, params BaseGameTrigger?[] members) =>
        Make<BaseGameTriggerGroup>("Group", g =>
        {
            g.type = type;
            g.triggerDelay = delay;
            // The ! only quiets the compiler: null members are passed on, which lets tests build
            // groups with empty entries.
            g.tapeTriggers = [.. members.Select(m => m!)];
        });

    public static GenericTrigger[] Members(int n, float delay = 0f)
    {
        var members = new GenericTrigger[n];
        for (var i = 0; i < n; i++)
        {
            members[i] = Make<GenericTrigger>("Member" + i, t => t.triggerDelay = delay);
        }

        return members;
    }
}
