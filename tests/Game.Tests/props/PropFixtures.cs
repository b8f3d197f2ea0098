using TapeToss.Engine.Animation;
using TapeToss.Engine.Core;

namespace TapeToss.Game.Tests.Props;

internal static class PropFixtures
{
    /// <summary>An object with component T configured before its first activation (so creation sees the settings).</summary>
    public static T Make<T>(string name, Action<T>? setup = null, Transform? parent = null)
        where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }

        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>A state machine with the triggers the game's characters use: Idle → Walk on "Walk", any → Jump on "Jump".</summary>
    public static AnimationController Character() => new()
    {
        parameters =
        [
            new AnimationParameter { name = "Walk", type = AnimationParameterType.Trigger },
            new AnimationParameter { name = "Jump", type = AnimationParameterType.Trigger },
        ],
        states =
        [
            new AnimationState { name = "Idle", clip = new AnimationClip { length = 1f, loop = true } },
            new AnimationState { name = "Walk", clip = new AnimationClip { length = 0.5f, loop = true } },
            new AnimationState { name = "Jump", clip = new AnimationClip { length = 0.6f } },
        ],
        transitions =
        [
            new AnimationTransition { from = "Idle", to = "Walk", conditions = [new AnimationCondition { parameter = "Walk" }] },
            new AnimationTransition { from = "Any", to = "Jump", conditions = [new AnimationCondition { parameter = "Jump" }] },
        ],
    };
}
