using TapeToss.Engine.Core;

namespace TapeToss.Game.Flow;

/// <summary>
/// Shows tutorial content during the first pass through the level list, or when a level is opened on its own.
/// Never hides it: when the condition fails the object keeps the state its scene gave it.
/// </summary>
public sealed class EnableOnTutorial : Behaviour
{
    public SceneObject? tutorialGO;

    protected override void OnStart()
    {
        var manager = LevelManager.I;
        if ((manager is null || manager.CurrentLevelRepeatCount <= 0) && tutorialGO is not null)
        {
            tutorialGO.SetActive(true);
        }
    }
}
